namespace Handhold.Desktop.Render;

/// <summary>Pieces the lit vertex stages of the skinned and swaying variants share.</summary>
internal static class LitStages
{
    /// <summary>The mesh attributes and the values handed to the lit fragment stage.</summary>
    public const string VertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 patternPos;
        out vec3 patternNormal;
        out vec4 fragColor;
        out vec2 lookInfo;
        // The depth pre-pass and the lit pass must land on exactly the same depth.
        invariant gl_Position;

        """;
}
