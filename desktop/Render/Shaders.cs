/*
 * Holds the renderer's GLSL as compile-time strings, plus two helpers that insert #define lines so
 * that one text yields many programs. Geometry goes through the lit vertex and fragment pair,
 * whose surface pattern is fixed by LOOK when it is compiled; the sky is computed from the view
 * ray; the copy, grading and background passes rework a finished colour texture. Shared GLSL
 * pieces are spliced in by concatenation, after the uniforms they name, because GLSL needs a
 * declaration before its use. Background grading runs either as its own pass or inside the lit and
 * sky shaders when uBackgroundGrade is non-zero; doing both in one frame would lay the haze on
 * twice.
 */
namespace Handhold.Desktop.Render;

/// <summary>The GLSL programs of the renderer (GL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// Must equal the literal 8 in LitFragment, which sizes uPointPos, uPointColor and uPointRange
    /// and bounds the light loop. The shader is a plain string that does not read this constant, so
    /// raising one without the other either leaves lights unread or names array elements the shader
    /// does not have. The loop stops at the smaller of uPointCount and 8: a count of 3 shades
    /// lights 0 to 2, a count of 0 adds nothing, and a count of 12 still shades only the first
    /// eight.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// The body declares only its three matrices, so VertexHead has to bring the version line, the
    /// vertex inputs and the outputs that LitFragment reads under the same names. Vertex data is
    /// reused: the tangent carries the pattern position and the second texture coordinate carries
    /// lookInfo (x marks the hand, y seeds the pattern). Pattern position and normal are passed on
    /// without matModel, so the pattern stays fixed to a moving object while lighting uses world
    /// space. gl_Position must keep this exact formula wherever depths are compared between passes,
    /// since a differently ordered product can round differently.
    /// </summary>
    public const string LitVertex = LitStages.VertexHead + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            patternPos = vertexTangent.xyz;
            patternNormal = vertexNormal;
            fragColor = vertexColor;
            lookInfo = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Does not compile as it stands, because LOOK is undefined; get the source from
    /// LitFragmentFor. shade() picks the pattern plane from the largest normal component, asks
    /// look() for the material, bends the normal by its height, then adds ambient, sun, point
    /// lights, rim and reflection. Fog is mixed in before aces() and the square root, so uFogColor
    /// is tone mapped too. main() grades afterwards, on clamped display colours, and so also covers
    /// shade()'s early returns. Worked numbers: three of four shadow taps passing gives 0.75 sun;
    /// fog range (10, 30) at distance 20 gives half fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 patternPos;
        in vec3 patternNormal;
        in vec4 fragColor;
        in vec2 lookInfo;
        out vec4 finalColor;

        uniform vec4 uTint;
        uniform vec3 uPatternShift;
        uniform vec3 uCameraPos;
        uniform float uTime;
        uniform vec3 uAmbSky;
        uniform vec3 uAmbEquator;
        uniform vec3 uAmbGround;
        uniform vec3 uSunDir;         // direction the sunlight travels
        uniform vec3 uSunColor;
        uniform int uPointCount;
        uniform vec3 uPointPos[8];
        uniform vec3 uPointColor[8];
        uniform float uPointRange[8];
        uniform int uFog;
        uniform vec3 uFogColor;
        uniform vec2 uFogRange;
        uniform int uDebug;

        uniform sampler2D texture0;   // the tiling noise: r fine, g broad, b cell border, a cell value
        uniform sampler2D texture1;   // the sun's shadow map (depth)
        uniform mat4 uLightVP;
        uniform float uShadowTexel;
        uniform vec2 uResolution;
        uniform vec2 uNearFar;
        uniform int uBackgroundGrade;
        """ + "\n" + BackgroundGrade + "\n" + LinearDepthOf + "\n" + """

        // 1 lit, 0 in the sun's shadow; four taps on a rotated grid soften the edge. SUN_SHADOWS is
        // defined for frames with a shadow map, FLAT for frames without fine relief, POINT_LIGHTS for
        // frames with a point light (even a loop that stops at once runs its body for every pixel).
        float sunVisibility(vec3 pos, vec3 N, vec3 L)
        {
        #ifndef SUN_SHADOWS
            return 1.0;
        #else
            vec3 p = pos + N * 0.04 + L * 0.02;
            vec4 lc = uLightVP * vec4(p, 1.0);
            vec3 sc = lc.xyz / lc.w * 0.5 + 0.5;
            if (sc.x <= 0.0 || sc.x >= 1.0 || sc.y <= 0.0 || sc.y >= 1.0 || sc.z >= 1.0) return 1.0;
            float r = uShadowTexel * 1.2;
            float d = sc.z - 0.0008;
            float lit = 0.0;
            lit += step(d, texture(texture1, sc.xy + vec2(-0.4, -1.0) * r).r);
            lit += step(d, texture(texture1, sc.xy + vec2(1.0, -0.4) * r).r);
            lit += step(d, texture(texture1, sc.xy + vec2(0.4, 1.0) * r).r);
            lit += step(d, texture(texture1, sc.xy + vec2(-1.0, 0.4) * r).r);
            return lit * 0.25;
        #endif
        }

        float hash13(vec3 p)
        {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }

        // One noise tile spans 8 units; these read it at a scale (cycles per unit).
        vec4 nz(vec2 p) { return texture(texture0, p * 0.125); }
        float fine(vec2 p) { return texture(texture0, p * 0.125).r; }
        float broad(vec2 p) { return texture(texture0, p * 0.125).g; }

        // Gamma 2 stands in for sRGB: squares and square roots are far cheaper than pow.
        vec3 srgb(vec3 c) { c = max(c, 0.0); return c * c; }

        // Look: albedo (sRGB), specular strength, shininess, bump height and scale, glow (light let through).
        struct Surface { vec3 albedo; float specular; float shine; float height; float bump; float glow; float mirror; };

        // u: the surface's own 2D pattern coordinate (the face's plane); q: the 3D pattern point.
        Surface look(vec3 q, vec2 u, float seed)
        {
            Surface s;
            s.specular = 0.08; s.shine = 16.0; s.height = 0.0; s.bump = 0.0; s.glow = 0.0; s.mirror = 0.0;
            u += vec2(seed * 37.0, seed * 11.0);
            if (LOOK == 0 || LOOK == 15 || LOOK == 20 || LOOK == 21) // rock, wet rock, sand, dirt
            {
                vec4 a = nz(u * 0.3);
                vec4 b = nz(u * 1.4 + 3.1);
                // Layers: bands of height, bent by broad noise, each a shade of its own.
                float layerPos = q.y * 2.2 + a.g * 2.5 + b.g * 0.6;
                float layer = floor(layerPos);
                float inLayer = fract(layerPos);
                float shade = hash13(vec3(layer, 7.0, seed));
                float seam = 1.0 - smoothstep(0.0, 0.12, min(inLayer, 1.0 - inLayer));
                float grit = fine(u * 6.0);
                float crack = (1.0 - smoothstep(0.0, 0.04, a.b)) * smoothstep(0.5, 0.75, b.g);
                vec3 grey = vec3(0.56, 0.55, 0.53), dark = vec3(0.36, 0.35, 0.34), warm = vec3(0.56, 0.48, 0.40);
                vec3 col = mix(dark, grey, 0.3 + 0.55 * shade + 0.35 * (b.r - 0.5));
                col = mix(col, warm, smoothstep(0.55, 0.85, a.r) * 0.45);
                col *= (1.0 - 0.07 * seam) * (0.92 + 0.16 * grit);
                col = mix(col, col * 0.55, crack);
                s.albedo = col;
                s.height = b.r * 0.6 + grit * 0.3 - seam * 0.25 - crack * 0.6;
                s.bump = 1.0;
                if (LOOK == 15) { s.albedo *= 0.55; s.specular = 0.6; s.shine = 60.0; s.bump = 0.5; s.mirror = 0.15; }
                if (LOOK == 20) { s.albedo = mix(vec3(0.86, 0.76, 0.56), vec3(0.74, 0.63, 0.45), b.r); s.height = fine(u * 5.0) * 0.4; s.bump = 0.4; }
                if (LOOK == 21) { s.albedo = mix(vec3(0.42, 0.31, 0.22), vec3(0.30, 0.22, 0.15), b.r) * (0.9 + 0.2 * a.a); s.bump = 0.6; }
            }
            else if (LOOK == 1 || LOOK == 9) // wood, planks
            {
                vec2 w = u;
                float board = 0.0, gap = 0.0;
                if (LOOK == 9)
                {
                    float row = floor(w.y * 3.0);
                    board = hash13(vec3(row, 3.1, seed));
                    w.x += board * 13.0;
                    float fy = fract(w.y * 3.0);
                    gap = 1.0 - smoothstep(0.0, 0.06, min(fy, 1.0 - fy));
                    float seam = fract(w.x * 0.45 + board * 3.7);
                    gap = max(gap, 1.0 - smoothstep(0.0, 0.02, min(seam, 1.0 - seam)));
                }
                float g = broad(vec2(w.x * 0.25, w.y * 2.0));
                float bands = sin(w.y * 14.0 + g * 9.0) * 0.5 + 0.5;
                float streak = fine(vec2(w.x * 0.6, w.y * 12.0));
                vec3 light = vec3(0.66, 0.46, 0.28), dark = vec3(0.46, 0.30, 0.17);
                vec3 col = mix(dark, light, bands * 0.55 + streak * 0.45);
                col *= 0.88 + 0.24 * board;
                col = mix(col, col * 0.3, gap);
                s.albedo = col;
                s.specular = 0.12; s.shine = 24.0;
                s.height = bands * 0.3 + streak * 0.3 - gap;
                s.bump = 0.6;
            }
            else if (LOOK == 2 || LOOK == 16) // metal, stiff metal
            {
                float brush = fine(vec2(u.x * 0.3, u.y * 24.0)) * 0.7 + fine(vec2(u.x * 0.1, u.y * 7.0)) * 0.3;
                vec3 col = mix(vec3(0.36, 0.38, 0.42), vec3(0.52, 0.54, 0.58), brush);
                col *= 0.88 + 0.2 * broad(u * 0.6);
                s.height = brush * 0.25;
                if (LOOK == 16)
                {
                    col *= vec3(0.80, 0.84, 0.92);
                    vec2 cp = fract(u * 1.25) - 0.5;
                    float edge = 1.0 - smoothstep(0.44, 0.49, max(abs(cp.x), abs(cp.y)));
                    vec2 rv = abs(cp) - 0.38;
                    float rivet = 1.0 - smoothstep(0.03, 0.05, length(rv));
                    col = mix(col * 0.55, col, edge);
                    col += rivet * 0.12;
                    s.height += rivet * 0.8 + edge * 0.4;
                }
                s.albedo = col;
                s.specular = 1.3; s.shine = 36.0; s.bump = 0.6; s.mirror = 0.55;
            }
            else if (LOOK == 3) // ice
            {
                vec4 c = nz(u * 0.8);
                float crack = 1.0 - smoothstep(0.0, 0.04, c.b);
                float frost = fine(u * 3.0);
                vec3 col = mix(vec3(0.50, 0.72, 0.86), vec3(0.70, 0.86, 0.95), frost * 0.6 + c.a * 0.4);
                col = mix(col, vec3(0.93, 0.98, 1.0), crack * 0.85);
                s.albedo = col;
                s.specular = 1.2; s.shine = 90.0; s.height = frost * 0.15 - crack * 0.5; s.bump = 0.7; s.glow = 0.45; s.mirror = 0.2;
            }
            else if (LOOK == 4) // moss
            {
                float m = broad(u * 0.9);
                float clump = fine(u * 3.5);
                vec3 col = mix(vec3(0.16, 0.28, 0.10), vec3(0.34, 0.48, 0.18), m);
                col = mix(col, vec3(0.50, 0.58, 0.24), smoothstep(0.6, 0.85, clump) * 0.5);
                col *= 0.78 + 0.3 * clump;
                s.albedo = col;
                s.height = clump; s.bump = 0.9; s.specular = 0.03;
            }
            else if (LOOK == 5) // water
            {
                float t = uTime;
                float r1 = fine(u * 0.9 + vec2(t * 0.12, -t * 0.25));
                float r2 = fine(u * 1.6 + vec2(-t * 0.2, -t * 0.1) + 4.0);
                float ripple = r1 * 0.6 + r2 * 0.4;
                vec3 col = mix(vec3(0.08, 0.32, 0.54), vec3(0.25, 0.58, 0.78), ripple);
                col += smoothstep(0.68, 0.8, ripple) * 0.15;
                s.albedo = col;
                s.specular = 1.4; s.shine = 80.0; s.height = ripple; s.bump = 0.6; s.glow = 0.25; s.mirror = 0.3;
            }
            else if (LOOK == 6) // foliage
            {
                vec4 c = nz(u * 2.4);
                float vein = 1.0 - smoothstep(0.0, 0.1, c.b);
                vec3 col = mix(vec3(0.16, 0.40, 0.14), vec3(0.42, 0.66, 0.22), c.a);
                col = mix(col, col * 0.5, vein);
                col *= 0.85 + 0.3 * fine(u * 6.0);
                s.albedo = col;
                s.height = smoothstep(0.0, 0.35, c.b); s.bump = 0.8; s.specular = 0.18; s.shine = 20.0; s.glow = 0.15;
            }
            else if (LOOK == 7) // snow
            {
                float f = broad(u * 1.2) * 0.6 + fine(u * 4.0) * 0.4;
                vec3 col = mix(vec3(0.80, 0.86, 0.95), vec3(0.98, 0.99, 1.0), smoothstep(0.3, 0.75, f));
                float sparkle = step(0.992, hash13(floor(q * 50.0)));
                s.albedo = col + sparkle * 0.4;
                s.height = f * 0.5; s.bump = 0.4; s.specular = 0.25; s.shine = 30.0; s.glow = 0.15;
            }
            else if (LOOK == 8) // cloth
            {
                vec2 wv = u * 7.0;
                float wx = sin(wv.x * 3.14159) * 0.5 + 0.5;
                float wy = sin(wv.y * 3.14159) * 0.5 + 0.5;
                float over = step(0.5, fract((floor(wv.x) + floor(wv.y)) * 0.5));
                float weave = mix(wx, wy, over);
                vec3 col = mix(vec3(0.50, 0.20, 0.19), vec3(0.76, 0.36, 0.30), weave * weave);
                s.albedo = col * (0.88 + 0.2 * broad(u));
                s.height = weave; s.bump = 0.35; s.specular = 0.04;
            }
            else if (LOOK == 10) // bone
            {
                float f = broad(u * 1.5) * 0.6 + fine(u * 4.0) * 0.4;
                s.albedo = mix(vec3(0.82, 0.77, 0.64), vec3(0.95, 0.92, 0.84), f);
                s.height = f * 0.3; s.bump = 0.3; s.specular = 0.3; s.shine = 24.0; s.glow = 0.1;
            }
            else if (LOOK == 11) // cloud
            {
                vec2 drift = vec2(uTime * 0.02, 0.0);
                float puff = broad(u * 0.35 + drift) * 0.65 + fine(u * 1.2 + drift) * 0.35;
                puff = smoothstep(0.25, 0.8, puff);
                s.albedo = mix(vec3(0.76, 0.82, 0.92), vec3(1.0), puff);
                s.height = puff; s.bump = 1.2; s.specular = 0.0; s.glow = 0.5;
            }
            else if (LOOK == 12) // mushroom
            {
                vec4 c = nz(u * 1.8);
                float spot = smoothstep(0.25, 0.45, c.b) * step(0.6, c.a);
                vec3 col = mix(vec3(0.72, 0.22, 0.16), vec3(0.95, 0.90, 0.82), spot);
                s.albedo = col * (0.9 + 0.15 * fine(u * 3.0));
                s.height = spot * 0.5; s.bump = 0.4; s.specular = 0.35; s.shine = 30.0;
            }
            else if (LOOK == 13) // concrete
            {
                float f = broad(u * 0.8);
                float speck = fine(u * 9.0);
                vec3 col = mix(vec3(0.55, 0.55, 0.54), vec3(0.68, 0.67, 0.65), f);
                col *= 0.92 + 0.12 * speck;
                col = mix(col, col * 0.8, smoothstep(0.6, 0.85, broad(u * 0.3 + 9.0)));
                s.albedo = col;
                s.height = speck * 0.4; s.bump = 0.4; s.specular = 0.05;
            }
            else if (LOOK == 14) // rubber
            {
                s.albedo = vec3(0.17, 0.17, 0.18) * (0.9 + 0.2 * fine(u * 2.0));
                s.specular = 0.3; s.shine = 12.0;
            }
            else if (LOOK == 17) // null: a neutral surface
            {
                s.albedo = vec3(0.6);
            }
            else if (LOOK == 18) // skin
            {
                s.albedo = vec3(0.93, 0.74, 0.62) * (0.95 + 0.08 * broad(u * 2.0));
                s.specular = 0.15; s.shine = 18.0; s.glow = 0.15;
            }
            else // plain: the tint alone
            {
                s.albedo = vec3(1.0);
                s.specular = 0.15; s.shine = 24.0;
            }
            return s;
        }

        vec3 bumped(vec3 N, vec3 pos, float h, float scale)
        {
            vec3 dpdx = dFdx(pos), dpdy = dFdy(pos);
            float dhx = dFdx(h), dhy = dFdy(h);
            vec3 r1 = cross(dpdy, N), r2 = cross(N, dpdx);
            float det = dot(dpdx, r1);
            if (abs(det) < 1e-8) return N;
            vec3 grad = sign(det) * (dhx * r1 + dhy * r2);
            return normalize(abs(det) * N - scale * 0.02 * grad);
        }

        #ifdef HAND_SHADE
        // Skinned figures mark their hands (lookInfo.x: 1 right, -1 left); a hand close to the wall darkens.
        uniform vec2 uHandDistance;
        float handShade(float side)
        {
            float d = side > 0.5 ? uHandDistance.x : (side < -0.5 ? uHandDistance.y : 1000.0);
            return 1.0 - 0.4 * (1.0 - smoothstep(0.0, 0.12, d));
        }
        #endif

        vec3 aces(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        void shade()
        {
            if (LOOK == 22) { finalColor = fragColor * uTint; return; } // unlit: the colour as it is
            vec3 N = normalize(fragNormal);
            // The world is mirrored against GL's convention: faces looking at the camera are GL's back faces.
            if (gl_FrontFacing) N = -N;
            // Pattern on the face's own plane, so sides are not smeared.
            vec3 q = patternPos + uPatternShift;
            vec3 an = abs(patternNormal);
            vec2 u = an.z >= an.x && an.z >= an.y ? q.xy : (an.x >= an.y ? q.zy : q.xz);
            Surface s = look(q, u, lookInfo.y);
        #ifndef FLAT
            N = bumped(N, fragPos, s.height, s.bump);
        #endif
            if (uDebug == 1) { finalColor = vec4(N * 0.5 + 0.5, 1.0); return; }
            vec3 albedo = srgb(s.albedo * fragColor.rgb * uTint.rgb);
        #ifdef HAND_SHADE
            albedo *= handShade(lookInfo.x);
        #endif
            vec3 V = normalize(uCameraPos - fragPos);

            // Three-colour ambient by where the normal points.
            float up = N.y;
            vec3 amb = up >= 0.0 ? mix(uAmbEquator, uAmbSky, up) : mix(uAmbEquator, uAmbGround, -up);
            vec3 light = amb * 0.9;
            vec3 specular = vec3(0.0);

            // Sun: wrapped diffuse keeps the dark side soft.
            vec3 L = normalize(-uSunDir);
            float ndl = dot(N, L);
            float wrap = 0.25;
            float diff = max((ndl + wrap) / (1.0 + wrap), 0.0);
            vec3 sun = uSunColor * sunVisibility(fragPos, N, L);
            light += sun * diff * 0.85;
            vec3 H = normalize(L + V);
            specular += sun * s.specular * pow(max(dot(N, H), 0.0), s.shine) * step(0.0, ndl) * 0.6;

        #ifdef POINT_LIGHTS
            for (int i = 0; i < 8; i++)
            {
                if (i >= uPointCount) break;
                vec3 d = uPointPos[i] - fragPos;
                float dist = length(d);
                float r = max(uPointRange[i], 0.001);
                float att = clamp(1.0 - (dist * dist) / (r * r), 0.0, 1.0);
                att *= att;
                vec3 Lp = d / max(dist, 1e-4);
                float dp = max((dot(N, Lp) + wrap) / (1.0 + wrap), 0.0);
                vec3 pc = uPointColor[i];
                light += pc * dp * att;
                specular += pc * s.specular * pow(max(dot(N, normalize(Lp + V)), 0.0), s.shine) * att * 0.5;
            }
        #endif

            // A faint rim from the sky keeps silhouettes readable against dark backgrounds.
            float rim = 1.0 - max(dot(N, V), 0.0);
            rim = rim * rim * rim;
            vec3 color = albedo * light + specular + rim * uAmbSky * 0.08;
            if (s.mirror > 0.0)
            {
                // A cheap reflection of the sky and ground: what makes metal read as metal.
                vec3 R = reflect(-V, N);
                vec3 env = R.y >= 0.0 ? mix(uAmbEquator, uAmbSky, R.y) : mix(uAmbEquator, uAmbGround, -R.y);
                float fres = 0.35 + 0.65 * rim;
                color = mix(color, env * (0.6 + 0.6 * albedo), s.mirror * fres);
            }
            color += albedo * s.glow * (0.35 + 0.65 * rim) * uAmbSky;

            if (uFog != 0)
            {
                float f = clamp((length(uCameraPos - fragPos) - uFogRange.x) / max(uFogRange.y - uFogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, uFogColor, f);
            }
            color = aces(color * 0.95);
            color = sqrt(color);
            // A little noise hides banding in 8-bit targets.
            color += (hash13(vec3(gl_FragCoord.xy, 1.0)) - 0.5) / 255.0;
            finalColor = vec4(color, uTint.a * fragColor.a);
        }

        void main()
        {
            shade();
            // The background pass folded into shading: its grading, on what this pixel shows.
            if (uBackgroundGrade != 0)
                finalColor.rgb = gradeByDepth(clamp(finalColor.rgb, 0.0, 1.0), linearDepthOf(gl_FragCoord.z), gl_FragCoord.y / uResolution.y);
        }
        """;

    /// <summary>Depth only (the pre-pass and the shadow map), with the lit vertex shader so depths match.</summary>
    public const string DepthFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The lit fragment shader specialised for one surface look (the compiler drops the others).</summary>
    public static string LitFragmentFor(int look, string defines = "")
    {
        // Finds the end of the version line, which GLSL requires ahead of everything except
        // comments and white space, so the defines can only go after it. The raw string's text
        // starts directly with "#version 330", 12 characters, so a plain line feed is found at
        // index 12 and the first slice below takes 13 characters, the break included. With
        // carriage return and line feed the index is 13 and both characters stay with the version
        // line. Putting a blank line or another directive at the top of LitFragment would move the
        // insertion point to the wrong side of the version line.
        var nl = LitFragment.IndexOf('\n');
        // The defines argument must be empty or end in a line break, or its last directive would
        // run into "#define LOOK". LitFragmentFor(16, "#define FLAT\n") yields the version line,
        // FLAT, LOOK 16, then the rest, so normal bending is left out and the riveted metal branch
        // is chosen. The switches tested here are SUN_SHADOWS, FLAT, POINT_LIGHTS and HAND_SHADE.
        // A number that look() does not list, such as 19, falls to its final branch, where the
        // tint and vertex colour alone give the albedo; 22 returns unlit before look() is called.
        // Each distinct pair of arguments gives a different text, hence a program of its own.
        return LitFragment[..(nl + 1)] + defines + "#define LOOK " + look + "\n" + LitFragment[(nl + 1)..];
    }

    /// <summary>The vertex colour alone (screen panels and fades).</summary>
    public const string FlatColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>The sky: a three-colour gradient over the view ray's height, with a soft glow around the sun.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec2 uResolution;
        uniform int uBackgroundGrade;
        """ + "\n" + SkyColour + "\n" + BackgroundGrade + "\n" + """
        void main()
        {
            vec3 c = skyColour();
            // The background pass folded into the sky: the haze it lays over it.
            if (uBackgroundGrade != 0) c = gradeSky(clamp(c, 0.0, 1.0), gl_FragCoord.y / uResolution.y);
            finalColor = vec4(c, 1.0);
        }
        """;

    // The sky's colour at this pixel, for the sky itself and for a background pass that paints it where
    // nothing was drawn (needs uResolution).
    private const string SkyColour = """
        uniform vec3 uCamRight;
        uniform vec3 uCamUp;
        uniform vec3 uCamForward;
        uniform vec2 uTanHalf;     // tan(fov/2) * aspect, tan(fov/2)
        uniform vec3 _Color1;      // top
        uniform vec3 _Color2;      // horizon
        uniform vec3 _Color3;      // bottom
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform float uTime;

        float skyHash(vec2 p) { vec3 p3 = fract(vec3(p.xyx) * 0.1031); p3 += dot(p3, p3.yzx + 33.33); return fract((p3.x + p3.y) * p3.z); }

        vec3 skyColour()
        {
            vec2 ndc = gl_FragCoord.xy / uResolution * 2.0 - 1.0;
            vec3 dir = normalize(uCamForward + ndc.x * uTanHalf.x * uCamRight + ndc.y * uTanHalf.y * uCamUp);
            // Stretch the gradient so a narrow view still sweeps most of it.
            float h = clamp(dir.y * 1.6, -1.0, 1.0);
            // One power for either side of the horizon.
            vec3 col = mix(_Color2, h >= 0.0 ? _Color1 : _Color3, pow(abs(h), 0.7));
            // The glow's two powers of the cosine to the sun (24 and 400) by repeated squaring: a handful of
            // products instead of a logarithm and two exponentials a pixel.
            float c1 = clamp(dot(dir, normalize(-uSunDir)), 0.0, 1.0);
            float c2 = c1 * c1, c4 = c2 * c2, c8 = c4 * c4, c16 = c8 * c8;
            float c32 = c16 * c16, c64 = c32 * c32, c128 = c64 * c64, c256 = c128 * c128;
            col += uSunColor * (c16 * c8 * 0.35 + c256 * c128 * c16 * 0.8);
            col += (skyHash(gl_FragCoord.xy + fract(uTime)) - 0.5) / 255.0;
            return col;
        }
        """;

    // Eye-space distance from a window depth (needs uNearFar).
    private const string LinearDepthOf = """

        float linearDepthOf(float raw)
        {
            float z = raw * 2.0 - 1.0;
            return 2.0 * uNearFar.x * uNearFar.y / (uNearFar.y + uNearFar.x - z * (uNearFar.y - uNearFar.x));
        }
        """;

    // Eye-space distance from the depth texture, for the passes that grade by depth (needs uNearFar).
    private const string LinearDepth = LinearDepthOf + """
        float linearDepth(vec2 uv) { return linearDepthOf(texture(_CameraDepthTexture, uv).r); }
        """;

    // The background grading: what lies far off takes the depth tint and fades into a haze that runs from
    // the bottom colour to the top one up the screen; the sky shows through the haze by its opacity. The
    // background pass grades with it, and so do opaque shading and the sky themselves in frames where that
    // pass is folded into them (y: the pixel's height on the screen, 0 at the bottom).
    private const string BackgroundGrade = """
        uniform vec4 _BGTop;
        uniform vec4 _BGBottom;
        uniform vec4 _DepthTint;
        uniform float _BlackPoint;
        uniform float _WhitePoint;
        uniform float _WhitePointOpacity;
        uniform float _SkyOpacity;
        vec3 hazeAt(float y) { return mix(_BGBottom.rgb, _BGTop.rgb, y); }
        vec3 gradeByDepth(vec3 c, float d, float y)
        {
            float t = clamp((d - _BlackPoint) / max(_WhitePoint - _BlackPoint, 0.001), 0.0, 1.0);
            vec3 tinted = mix(c, c * _DepthTint.rgb * 2.0, t * _DepthTint.a);
            return mix(tinted, hazeAt(y), t * clamp(_WhitePointOpacity, 0.0, 1.0));
        }
        vec3 gradeSky(vec3 c, float y) { return mix(hazeAt(y), c, clamp(_SkyOpacity, 0.0, 1.0)); }
        """;

    // Every pass ends the same way: the vignette and dither of the last pass, and its edge-smoothed source.
    // A software rasteriser runs both sides of a branch for every pixel, so what a pass may skip is
    // chosen when it is compiled (see PostPrograms): LAST_PASS (the frame's last pass: vignette and
    // dither), SMOOTH_EDGES (edge smoothing), CAVITY and POW (the grading terms that are on).
    private const string PassFinishing = """
        #ifdef LAST_PASS
        uniform float uVignette;
        float hashV(vec2 p) { vec3 p3 = fract(vec3(p.xyx) * 0.1031); p3 += dot(p3, p3.yzx + 33.33); return fract((p3.x + p3.y) * p3.z); }
        // The finishing touch of the last pass: a gentle vignette and a little dither against banding.
        vec3 finishing(vec3 c, vec2 uv)
        {
            vec2 q = uv - 0.5;
            c *= 1.0 - uVignette * smoothstep(0.25, 0.85, dot(q, q) * 2.2);
            return c + (hashV(gl_FragCoord.xy) - 0.5) / 255.0;
        }
        #else
        vec3 finishing(vec3 c, vec2 uv) { return c; }
        #endif
        // A pass's source has the pass's own size, so the source texel under a pixel is the pixel's own:
        // taps on whole texels read it directly. A software rasteriser pays several times as much for a
        // filtered tap, which at a texel's centre gives the same colour.
        vec3 texelAt(ivec2 offset)
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            return texelFetch(texture0, clamp(ivec2(gl_FragCoord.xy) + offset, ivec2(0), last), 0).rgb;
        }
        #ifdef SMOOTH_EDGES
        uniform vec2 uTexel;
        float lumaOf(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The source with edges smoothed along their direction: four diagonal neighbours find the
        // edge, two or four taps along it blend it.
        vec3 source(vec2 uv)
        {
            vec3 c = texelAt(ivec2(0));
            float nw = lumaOf(texelAt(ivec2(-1, 1)));
            float ne = lumaOf(texelAt(ivec2(1, 1)));
            float sw = lumaOf(texelAt(ivec2(-1, -1)));
            float se = lumaOf(texelAt(ivec2(1, -1)));
            float m = lumaOf(c);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.05, hi * 0.15)) return c;
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-6.0), vec2(6.0)) * uTexel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = lumaOf(b);
            return (lb < lo || lb > hi) ? a : b;
        }
        #else
        vec3 source(vec2 uv) { return texelAt(ivec2(0)); }
        #endif
        """;

    /// <summary>A pass shader with the switches of one variant set (a #define line after the version line).</summary>
    public static string WithDefines(string source, string defines)
    {
        // With no switches the source is returned as the same string, and the #else halves apply:
        // finishing() hands the colour back untouched, source() reads the single texel under the
        // pixel, and the cavity and power steps drop out. That is a complete, valid program,
        // unlike the lit shader, which needs its LOOK line every time and so has no such shortcut.
        // Pass an empty string rather than null for this case, since the length is read straight
        // away.
        if (defines.Length == 0) return source;
        // Relies on the version line being the very first line of the source, as it is in the pass
        // shaders of this class. Searching for the line feed alone handles both kinds of line
        // ending, because a carriage return before it stays in the first half. If a text had no
        // line break the index would be -1, both slices would start from 0, and the defines would
        // land in front of the whole text.
        var nl = source.IndexOf('\n');
        // The defines have to precede PassFinishing, since the preprocessor reads downwards and an
        // #ifdef sees only what is already defined. Every switch needs its own line and the last
        // must end in a line break, or the next source line is swallowed by the directive.
        // WithDefines(CopyFragment, "#define LAST_PASS\n") gives a copy that also applies vignette
        // and dither. Give LAST_PASS to one pass a frame, as each pass holding it darkens the
        // corners again. Switches also bring uniforms to set: uVignette with LAST_PASS, uTexel
        // with SMOOTH_EDGES, and the camera and sky colours with SKY.
        return source[..(nl + 1)] + defines + source[(nl + 1)..];
    }

    /// <summary>Copies the source unchanged (as the frame's last pass: with its finishing touch).</summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        """ + "\n" + PassFinishing + "\n" + """
        void main() { finalColor = vec4(finishing(source(fragTexCoord), fragTexCoord), 1.0); }
        """;

    /// <summary>
    /// Foreground grading: power, contrast, saturation, tint, lift and exposure, plus a little cavity
    /// darkening where the depth steps.
    /// </summary>
    public const string GradingFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D _CameraDepthTexture;
        uniform vec2 uResolution;
        uniform vec2 uNearFar;
        uniform float _Contrast;
        uniform float _Saturation;
        uniform float _Pow;
        uniform vec4 _Lift;
        uniform vec4 _FGColorTint;
        uniform float _FGCavity;
        uniform float _Exposure;
        """ + "\n" + PassFinishing + "\n" + LinearDepth + "\n" + """

        void main()
        {
            vec3 c = source(fragTexCoord);
        #ifdef CAVITY
            {
                vec2 px = 1.5 / uResolution;
                float d = linearDepth(fragTexCoord);
                float around = (linearDepth(fragTexCoord + vec2(px.x, 0)) + linearDepth(fragTexCoord - vec2(px.x, 0))
                              + linearDepth(fragTexCoord + vec2(0, px.y)) + linearDepth(fragTexCoord - vec2(0, px.y))) * 0.25;
                float cavity = clamp((d - around) * 4.0, 0.0, 1.0);
                c *= 1.0 - cavity * _FGCavity;
            }
        #endif
        #ifdef POW
            c = pow(max(c, 0.0), vec3(_Pow));
        #endif
            c = (c - 0.5) * _Contrast + 0.5;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, _Saturation);
            c *= _FGColorTint.rgb;
            c += _Lift.rgb;
            c *= _Exposure;
            finalColor = vec4(finishing(clamp(c, 0.0, 1.0), fragTexCoord), 1.0);
        }
        """;

    /// <summary>
    /// Background grading after opaque geometry: distant things fade into a vertical haze gradient and take
    /// the depth tint; the sky shows through by its opacity.
    /// </summary>
    public const string BackgroundFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D _CameraDepthTexture;
        uniform vec2 uResolution;
        uniform vec2 uNearFar;
        uniform float _BgCavity;
        """ + "\n" + PassFinishing + "\n" + LinearDepth + "\n" + BackgroundGrade + "\n" + """
        #ifdef SKY
        """ + "\n" + SkyColour + "\n" + """
        #endif

        void main()
        {
            vec3 c = texelAt(ivec2(0));
            float raw = texture(_CameraDepthTexture, fragTexCoord).r;
            if (raw >= 0.99999)
            {
        #ifdef SKY
                // The sky was left for this pass to paint where nothing was drawn.
                c = skyColour();
        #endif
                finalColor = vec4(finishing(gradeSky(c, fragTexCoord.y), fragTexCoord), 1.0);
                return;
            }
            float d = linearDepthOf(raw);
            vec3 outc = gradeByDepth(c, d, fragTexCoord.y);
        #ifdef CAVITY
            {
                vec2 px = 2.0 / uResolution;
                float around = (linearDepth(fragTexCoord + vec2(px.x, 0)) + linearDepth(fragTexCoord - vec2(px.x, 0))
                              + linearDepth(fragTexCoord + vec2(0, px.y)) + linearDepth(fragTexCoord - vec2(0, px.y))) * 0.25;
                outc *= 1.0 - clamp((d - around) * 2.0, 0.0, 1.0) * _BgCavity;
            }
        #endif
            finalColor = vec4(finishing(outc, fragTexCoord), 1.0);
        }
        """;
}
