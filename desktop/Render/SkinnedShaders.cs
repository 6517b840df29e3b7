namespace Handhold.Desktop.Render;

/// <summary>The vertex stage of skinned figures: each vertex follows two bones by weight.</summary>
internal static class SkinnedShaders
{
    public const int MaxBones = 32;

    /// <summary>
    /// Skinned twin of the lit vertex shader. The figure's vertices carry their two bones in the first uv
    /// pair and the first bone's weight in the tangent's w (its xyz is the rest position, where the surface
    /// pattern is read, so it sticks to the skin). Bone matrices take a rest-pose vertex to the world.
    /// </summary>
    public const string LitVertex = LitStages.VertexHead + """
        uniform mat4 mvp;
        uniform mat4 uBones[32];
        void main()
        {
            mat4 skin = uBones[int(vertexTexCoord.x + 0.5)] * vertexTangent.w
                      + uBones[int(vertexTexCoord.y + 0.5)] * (1.0 - vertexTangent.w);
            vec4 wp = skin * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize(mat3(skin) * vertexNormal);
            patternPos = vertexTangent.xyz * 4.0;
            patternNormal = vertexNormal;
            fragColor = vertexColor;
            lookInfo = vertexTexCoord2;
            // The figure is drawn with an identity model matrix: mvp is the camera's alone.
            gl_Position = mvp * wp;
        }
        """;
}
