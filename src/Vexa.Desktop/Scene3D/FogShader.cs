using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// The shader the 3-D scene is drawn with: the usual texture times vertex colour, faded towards
/// the fog colour by the distance of each vertex from the eye. Fog is worked out per vertex, not
/// per pixel, because software GL pays for every pixel; the drawer cuts big faces into cells
/// so the fade still follows the distance.
/// </summary>
public sealed class FogShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform vec3 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fogShare;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            float d = distance(vertexPosition, eye);
            fogShare = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.01), 0.0, 1.0) * fogRange.z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fogShare;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColour;
        out vec4 finalColor;
        void main()
        {
            vec4 lit = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(lit.rgb, fogColour, fogShare), lit.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _eye;
    private readonly int _range;
    private readonly int _colour;

    public FogShader()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        IsReady = Raylib.IsShaderValid(_shader);
        _eye = Raylib.GetShaderLocation(_shader, "eye");
        _range = Raylib.GetShaderLocation(_shader, "fogRange");
        _colour = Raylib.GetShaderLocation(_shader, "fogColour");
    }

    /// <summary>False when the driver refused the shader; the scene is then drawn without fog.</summary>
    public bool IsReady { get; }

    public void Begin(Vector3 eye, float start, float end, float max, Vector3 colour)
    {
        if (!IsReady)
            return;
        Raylib.SetShaderValue(_shader, _eye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _range, new Vector3(start, end, max), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _colour, colour, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        if (IsReady)
            Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (IsReady)
            Raylib.UnloadShader(_shader);
    }
}
