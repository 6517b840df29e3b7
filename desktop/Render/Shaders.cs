namespace Handhold.Desktop.Render;

/// <summary>The GLSL programs of the renderer (GL 3.3 core).</summary>
internal static class Shaders
{
    public const int MaxPointLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 patternPos;
        out vec3 patternNormal;
        out vec4 fragColor;
        out vec2 lookInfo;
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
        uniform float uLook;          // < 0: the look comes with the vertices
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

        float hash13(vec3 p)
        {
            p = fract(p * 0.1031);
            p += dot(p, p.zyx + 31.32);
            return fract((p.x + p.y) * p.z);
        }

        vec3 hash33(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.xxy + p.yxx) * p.zyx);
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash13(i + vec3(0, 0, 0)), hash13(i + vec3(1, 0, 0)), f.x),
                           mix(hash13(i + vec3(0, 1, 0)), hash13(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash13(i + vec3(0, 0, 1)), hash13(i + vec3(1, 0, 1)), f.x),
                           mix(hash13(i + vec3(0, 1, 1)), hash13(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        float fbm(vec3 p)
        {
            float s = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { s += a * noise(p); p = p * 2.03 + vec3(1.7, 9.2, 3.1); a *= 0.5; }
            return s;
        }

        // Distance to the nearest cell border (x) and the nearest cell's random id (y).
        vec2 cells(vec3 p)
        {
            vec3 i = floor(p);
            vec3 f = fract(p);
            float d1 = 8.0, d2 = 8.0;
            float id = 0.0;
            for (int z = -1; z <= 1; z++)
            for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
            {
                vec3 g = vec3(x, y, z);
                vec3 o = hash33(i + g);
                vec3 r = g + o - f;
                float d = dot(r, r);
                if (d < d1) { d2 = d1; d1 = d; id = hash13(i + g + 7.0); }
                else if (d < d2) d2 = d;
            }
            return vec2(sqrt(d2) - sqrt(d1), id);
        }

        vec3 srgb(vec3 c) { return pow(max(c, 0.0), vec3(2.2)); }

        // Look: albedo (sRGB), specular strength, shininess, bump height, bump scale, translucency.
        struct Surface { vec3 albedo; float spec; float shine; float height; float bump; float glow; };

        Surface look(int id, vec3 p, vec3 n, float seed)
        {
            Surface s;
            s.spec = 0.08; s.shine = 16.0; s.height = 0.0; s.bump = 0.0; s.glow = 0.0;
            vec3 q = p + seed * 17.0;
            if (id == 0 || id == 15 || id == 20 || id == 21) // rock, wet rock, sand, dirt
            {
                float warp = fbm(q * vec3(0.35, 0.35, 0.35));
                float strata = sin((q.y + warp * 2.2) * 5.5) * 0.5 + 0.5;
                float grain = fbm(q * 3.1);
                float speck = step(0.86, hash13(floor(q * 26.0)));
                vec2 c = cells(q * 1.3);
                float crack = 1.0 - smoothstep(0.0, 0.06, c.x);
                vec3 light = vec3(0.62, 0.58, 0.52), dark = vec3(0.40, 0.37, 0.34), warm = vec3(0.58, 0.49, 0.40);
                vec3 col = mix(dark, light, strata * 0.6 + grain * 0.5);
                col = mix(col, warm, smoothstep(0.45, 0.8, fbm(q * 0.6 + 4.0)) * 0.5);
                col *= 0.92 + 0.16 * c.y;
                col = mix(col, col * 0.55, crack * 0.8);
                col += speck * 0.05;
                s.albedo = col;
                s.height = grain * 0.6 + strata * 0.25 - crack * 0.5;
                s.bump = 0.9;
                if (id == 15) { s.albedo *= 0.55; s.spec = 0.55; s.shine = 60.0; s.bump = 0.5; }
                if (id == 20) { s.albedo = mix(vec3(0.86, 0.76, 0.56), vec3(0.74, 0.63, 0.45), grain); s.height = grain * 0.3; s.bump = 0.3; }
                if (id == 21) { s.albedo = mix(vec3(0.42, 0.31, 0.22), vec3(0.30, 0.22, 0.15), grain) * (0.9 + 0.2 * c.y); s.bump = 0.6; }
            }
            else if (id == 1 || id == 9) // wood, planks
            {
                vec3 w = q;
                float board = 0.0, gap = 0.0;
                if (id == 9)
                {
                    float row = floor(q.y * 3.0);
                    board = hash13(vec3(row, 3.1, seed));
                    w.x += board * 13.0;
                    float fy = fract(q.y * 3.0);
                    gap = 1.0 - smoothstep(0.0, 0.05, min(fy, 1.0 - fy));
                    float seam = fract(q.x * 0.45 + board * 3.7);
                    gap = max(gap, 1.0 - smoothstep(0.0, 0.015, min(seam, 1.0 - seam)));
                }
                float g = fbm(w * vec3(0.6, 4.0, 4.0));
                float bands = sin((w.y * 9.0 + g * 6.0)) * 0.5 + 0.5;
                float fine = noise(w * vec3(2.0, 40.0, 40.0));
                vec3 a = vec3(0.62, 0.43, 0.26), b = vec3(0.45, 0.29, 0.16);
                vec3 col = mix(b, a, bands * 0.7 + fine * 0.3);
                col *= 0.9 + 0.2 * board;
                col = mix(col, col * 0.35, gap);
                s.albedo = col;
                s.spec = 0.12; s.shine = 24.0;
                s.height = bands * 0.3 + fine * 0.2 - gap;
                s.bump = 0.5;
            }
            else if (id == 2 || id == 16) // metal, stiff metal
            {
                float brush = noise(q * vec3(1.5, 60.0, 60.0)) * 0.6 + noise(q * vec3(0.5, 14.0, 14.0)) * 0.4;
                vec3 col = mix(vec3(0.58, 0.60, 0.63), vec3(0.72, 0.74, 0.77), brush);
                float smudge = fbm(q * 0.8);
                col *= 0.9 + 0.15 * smudge;
                s.height = brush * 0.2;
                if (id == 16)
                {
                    col *= vec3(0.78, 0.80, 0.86);
                    vec2 cellp = fract(q.xy * 1.25) - 0.5;
                    float edge = 1.0 - smoothstep(0.45, 0.49, max(abs(cellp.x), abs(cellp.y)));
                    vec2 rv = abs(cellp) - 0.38;
                    float rivet = 1.0 - smoothstep(0.03, 0.05, length(max(rv, vec2(0.0)) + min(max(rv.x, rv.y), 0.0)) );
                    col = mix(col * 0.7, col, edge);
                    s.height += rivet * 0.8 + edge * 0.3;
                }
                s.albedo = col;
                s.spec = 0.9; s.shine = 48.0; s.bump = 0.5;
            }
            else if (id == 3) // ice
            {
                vec2 c = cells(q * 0.9);
                float crack = 1.0 - smoothstep(0.0, 0.035, c.x);
                float frost = fbm(q * 2.5);
                vec3 col = mix(vec3(0.70, 0.86, 0.95), vec3(0.86, 0.95, 1.0), frost);
                col = mix(col, vec3(0.97, 1.0, 1.0), crack * 0.8);
                col *= 0.95 + 0.1 * c.y;
                s.albedo = col;
                s.spec = 1.0; s.shine = 90.0; s.height = -crack * 0.6 + frost * 0.1; s.bump = 0.6; s.glow = 0.35;
            }
            else if (id == 4) // moss
            {
                float m = fbm(q * 2.2);
                float clump = fbm(q * 7.0);
                vec3 col = mix(vec3(0.20, 0.36, 0.12), vec3(0.42, 0.58, 0.20), m);
                col = mix(col, vec3(0.55, 0.66, 0.26), smoothstep(0.55, 0.8, clump) * 0.6);
                s.albedo = col;
                s.height = clump; s.bump = 0.8; s.spec = 0.03;
            }
            else if (id == 5) // water
            {
                vec3 wq = q * 1.5 + vec3(uTime * 0.35, -uTime * 0.6, uTime * 0.2);
                float ripple = fbm(wq) * 0.7 + 0.3 * sin(q.x * 4.0 + uTime * 2.0 + fbm(q * 2.0) * 4.0);
                vec3 col = mix(vec3(0.10, 0.36, 0.58), vec3(0.24, 0.58, 0.78), ripple);
                s.albedo = col;
                s.spec = 1.2; s.shine = 80.0; s.height = ripple; s.bump = 0.6; s.glow = 0.2;
            }
            else if (id == 6) // foliage
            {
                vec2 c = cells(q * 3.2);
                float vein = 1.0 - smoothstep(0.0, 0.08, c.x);
                vec3 col = mix(vec3(0.18, 0.42, 0.15), vec3(0.40, 0.65, 0.22), c.y);
                col = mix(col, col * 0.55, vein);
                col *= 0.85 + 0.3 * noise(q * 9.0);
                s.albedo = col;
                s.height = smoothstep(0.0, 0.3, c.x); s.bump = 0.7; s.spec = 0.15; s.shine = 20.0; s.glow = 0.12;
            }
            else if (id == 7) // snow
            {
                float f = fbm(q * 1.8);
                vec3 col = mix(vec3(0.86, 0.90, 0.96), vec3(0.98, 0.99, 1.0), f);
                float sparkle = step(0.985, hash13(floor(q * 60.0)));
                s.albedo = col + sparkle * 0.3;
                s.height = f * 0.5; s.bump = 0.35; s.spec = 0.25; s.shine = 30.0; s.glow = 0.15;
            }
            else if (id == 8) // cloth
            {
                vec2 uv = q.xy * 18.0;
                float wx = sin(uv.x * 3.14159) * 0.5 + 0.5;
                float wy = sin(uv.y * 3.14159) * 0.5 + 0.5;
                float over = step(0.5, fract((floor(uv.x) + floor(uv.y)) * 0.5));
                float weave = mix(wx, wy, over);
                vec3 col = mix(vec3(0.62, 0.26, 0.22), vec3(0.80, 0.40, 0.32), weave);
                s.albedo = col * (0.9 + 0.15 * fbm(q * 2.0));
                s.height = weave; s.bump = 0.35; s.spec = 0.04;
            }
            else if (id == 10) // bone
            {
                float f = fbm(q * 3.0);
                s.albedo = mix(vec3(0.85, 0.80, 0.68), vec3(0.95, 0.92, 0.84), f);
                s.height = f * 0.3; s.bump = 0.3; s.spec = 0.25; s.shine = 24.0; s.glow = 0.1;
            }
            else if (id == 11) // cloud
            {
                float f = fbm(q * 0.9 + vec3(uTime * 0.03, 0, 0));
                s.albedo = mix(vec3(0.88, 0.91, 0.96), vec3(1.0), f);
                s.height = f; s.bump = 0.25; s.spec = 0.0; s.glow = 0.45;
            }
            else if (id == 12) // mushroom
            {
                vec2 c = cells(q * 2.4);
                float spot = smoothstep(0.25, 0.4, c.x) * step(0.55, c.y);
                vec3 col = mix(vec3(0.72, 0.22, 0.16), vec3(0.95, 0.90, 0.82), spot);
                s.albedo = col * (0.9 + 0.15 * fbm(q * 3.0));
                s.height = spot * 0.5; s.bump = 0.4; s.spec = 0.3; s.shine = 30.0;
            }
            else if (id == 13) // concrete
            {
                float f = fbm(q * 1.4);
                float speck = noise(q * 40.0);
                vec3 col = mix(vec3(0.55, 0.55, 0.54), vec3(0.68, 0.67, 0.65), f);
                col *= 0.93 + 0.1 * speck;
                col = mix(col, col * 0.8, smoothstep(0.6, 0.9, fbm(q * 0.5 + 9.0)));
                s.albedo = col;
                s.height = speck * 0.4; s.bump = 0.4; s.spec = 0.05;
            }
            else if (id == 14) // rubber
            {
                s.albedo = vec3(0.16, 0.16, 0.17) * (0.9 + 0.2 * fbm(q * 4.0));
                s.spec = 0.25; s.shine = 12.0;
            }
            else if (id == 17) // null: a neutral surface
            {
                s.albedo = vec3(0.6);
            }
            else if (id == 18) // skin
            {
                s.albedo = vec3(0.93, 0.74, 0.62) * (0.95 + 0.08 * fbm(q * 5.0));
                s.spec = 0.12; s.shine = 18.0; s.glow = 0.12;
            }
            else // plain: the tint alone
            {
                s.albedo = vec3(1.0);
                s.spec = 0.12; s.shine = 24.0;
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

        vec3 aces(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        void main()
        {
            int id = uLook >= 0.0 ? int(uLook + 0.5) : int(lookInfo.x + 0.5);
            vec3 N = normalize(fragNormal);
            // The world is mirrored against GL's convention: faces looking at the camera are GL's back faces.
            if (gl_FrontFacing) N = -N;
            Surface s = look(id, patternPos + uPatternShift, patternNormal, lookInfo.y);
            if (uDebug != 2) N = bumped(N, fragPos, s.height, s.bump);
            if (uDebug == 1) { finalColor = vec4(N * 0.5 + 0.5, 1.0); return; }
            vec3 albedo = srgb(s.albedo * fragColor.rgb * uTint.rgb);
            vec3 V = normalize(uCameraPos - fragPos);

            // Three-colour ambient by where the normal points.
            float up = N.y;
            vec3 amb = up >= 0.0 ? mix(srgb(uAmbEquator), srgb(uAmbSky), up) : mix(srgb(uAmbEquator), srgb(uAmbGround), -up);
            vec3 light = amb * 0.9;
            vec3 specular = vec3(0.0);

            // Sun: wrapped diffuse keeps the dark side soft.
            vec3 L = normalize(-uSunDir);
            float ndl = dot(N, L);
            float wrap = 0.25;
            float diff = max((ndl + wrap) / (1.0 + wrap), 0.0);
            vec3 sun = srgb(uSunColor);
            light += sun * diff * 0.85;
            vec3 H = normalize(L + V);
            specular += sun * s.spec * pow(max(dot(N, H), 0.0), s.shine) * step(0.0, ndl) * 0.6;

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
                vec3 pc = srgb(uPointColor[i]);
                light += pc * dp * att;
                specular += pc * s.spec * pow(max(dot(N, normalize(Lp + V)), 0.0), s.shine) * att * 0.5;
            }

            // A faint rim from the sky keeps silhouettes readable against dark backgrounds.
            float rim = pow(1.0 - max(dot(N, V), 0.0), 3.0);
            vec3 color = albedo * light + specular + rim * srgb(uAmbSky) * 0.08;
            color += albedo * s.glow * (0.35 + 0.65 * rim) * srgb(uAmbSky);

            if (uFog != 0)
            {
                float f = clamp((length(uCameraPos - fragPos) - uFogRange.x) / max(uFogRange.y - uFogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, srgb(uFogColor), f);
            }
            color = aces(color * 0.95);
            color = pow(color, vec3(1.0 / 2.2));
            // A little noise hides banding in 8-bit targets.
            color += (hash13(vec3(gl_FragCoord.xy, 1.0)) - 0.5) / 255.0;
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>The sky: a three-colour gradient over the view ray's height, with a soft glow around the sun.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec2 uResolution;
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

        float hash(vec2 p) { vec3 p3 = fract(vec3(p.xyx) * 0.1031); p3 += dot(p3, p3.yzx + 33.33); return fract((p3.x + p3.y) * p3.z); }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / uResolution * 2.0 - 1.0;
            vec3 dir = normalize(uCamForward + ndc.x * uTanHalf.x * uCamRight + ndc.y * uTanHalf.y * uCamUp);
            // Stretch the gradient so a narrow view still sweeps most of it.
            float h = clamp(dir.y * 1.6, -1.0, 1.0);
            vec3 col = h >= 0.0 ? mix(_Color2, _Color1, pow(h, 0.7)) : mix(_Color2, _Color3, pow(-h, 0.7));
            float sunAmount = max(dot(dir, normalize(-uSunDir)), 0.0);
            col += uSunColor * (pow(sunAmount, 24.0) * 0.35 + pow(sunAmount, 400.0) * 0.8);
            col += (hash(gl_FragCoord.xy + fract(uTime)) - 0.5) / 255.0;
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>Copies the source unchanged.</summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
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

        float linearDepth(vec2 uv)
        {
            float z = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
            return 2.0 * uNearFar.x * uNearFar.y / (uNearFar.y + uNearFar.x - z * (uNearFar.y - uNearFar.x));
        }

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (_FGCavity > 0.0)
            {
                vec2 px = 1.5 / uResolution;
                float d = linearDepth(fragTexCoord);
                float around = (linearDepth(fragTexCoord + vec2(px.x, 0)) + linearDepth(fragTexCoord - vec2(px.x, 0))
                              + linearDepth(fragTexCoord + vec2(0, px.y)) + linearDepth(fragTexCoord - vec2(0, px.y))) * 0.25;
                float cavity = clamp((d - around) * 4.0, 0.0, 1.0);
                c *= 1.0 - cavity * _FGCavity;
            }
            if (_Pow > 0.0) c = pow(max(c, 0.0), vec3(_Pow));
            c = (c - 0.5) * _Contrast + 0.5;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, _Saturation);
            c *= _FGColorTint.rgb;
            c += _Lift.rgb;
            c *= _Exposure;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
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
        uniform vec4 _BGTop;
        uniform vec4 _BGBottom;
        uniform vec4 _DepthTint;
        uniform float _BlackPoint;
        uniform float _WhitePoint;
        uniform float _WhitePointOpacity;
        uniform float _SkyOpacity;
        uniform float _BgCavity;

        float linearDepth(vec2 uv)
        {
            float z = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
            return 2.0 * uNearFar.x * uNearFar.y / (uNearFar.y + uNearFar.x - z * (uNearFar.y - uNearFar.x));
        }

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float raw = texture(_CameraDepthTexture, fragTexCoord).r;
            vec3 haze = mix(_BGBottom.rgb, _BGTop.rgb, fragTexCoord.y);
            if (raw >= 0.99999)
            {
                finalColor = vec4(mix(haze, c, clamp(_SkyOpacity, 0.0, 1.0)), 1.0);
                return;
            }
            float d = linearDepth(fragTexCoord);
            float t = clamp((d - _BlackPoint) / max(_WhitePoint - _BlackPoint, 0.001), 0.0, 1.0);
            vec3 tinted = mix(c, c * _DepthTint.rgb * 2.0, t * _DepthTint.a);
            vec3 outc = mix(tinted, haze, t * clamp(_WhitePointOpacity, 0.0, 1.0));
            if (_BgCavity > 0.0)
            {
                vec2 px = 2.0 / uResolution;
                float around = (linearDepth(fragTexCoord + vec2(px.x, 0)) + linearDepth(fragTexCoord - vec2(px.x, 0))
                              + linearDepth(fragTexCoord + vec2(0, px.y)) + linearDepth(fragTexCoord - vec2(0, px.y))) * 0.25;
                outc *= 1.0 - clamp((d - around) * 2.0, 0.0, 1.0) * _BgCavity;
            }
            finalColor = vec4(outc, 1.0);
        }
        """;

    /// <summary>The last step to the screen: a gentle vignette and dithering.</summary>
    public const string FinishFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float uVignette;
        float hash(vec2 p) { vec3 p3 = fract(vec3(p.xyx) * 0.1031); p3 += dot(p3, p3.yzx + 33.33); return fract((p3.x + p3.y) * p3.z); }
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec2 q = fragTexCoord - 0.5;
            float v = 1.0 - uVignette * smoothstep(0.25, 0.85, dot(q, q) * 2.2);
            c *= v;
            c += (hash(gl_FragCoord.xy) - 0.5) / 255.0;
            finalColor = vec4(c, 1.0);
        }
        """;
}
