/*
 * Compiles one GLSL program and feeds its uniforms. The constructor builds the program and looks
 * up where each uniform lives; SetFrame then sends the light, eye and fog values, and SetMaterial
 * the two switches that may differ between draws. The matrices, texture0 and colDiffuse are not
 * sent from here: raylib binds them by their names when it draws with the shader.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>The one shader of the 3D world: texture × tint, sun and ambient light, alpha cut-out, distance fog.</summary>
internal sealed unsafe class WorldShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are the ones raylib looks for by default, so renaming one
    /// breaks the binding. The normal is multiplied with w = 0 so that translation does not move
    /// it, while the world position uses w = 1 and is passed on for the fog distance.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The sun direction points the way the light travels, hence the minus sign before the dot
    /// product. Fog grows linearly between the two distances: with a range of 10 to 50, a fragment
    /// 30 away gets (30 - 10) / 40 = 0.5 of the fog colour. A range whose end is not past its start
    /// turns fog off, which also avoids dividing by zero.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 eyePosition;
        uniform vec2 fogRange;
        uniform vec3 fogColor;
        uniform int lit;
        uniform int alphaCutout;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse;
            if (alphaCutout == 1)
            {
                if (color.a < 0.5) discard;
                color.a = 1.0;
            }
            vec3 rgb = color.rgb;
            if (lit == 1)
            {
                float sun = max(dot(normalize(fragNormal), -sunDirection), 0.0);
                rgb *= ambientColor + (sunColor * sun);
            }
            if (fogRange.y > fogRange.x)
            {
                float fog = clamp((distance(fragWorld, eyePosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, fog);
            }
            finalColor = vec4(rgb, color.a);
        }
        """;

    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _ambientColor;
    private readonly int _eyePosition;
    private readonly int _fogRange;
    private readonly int _fogColor;
    private readonly int _lit;
    private readonly int _alphaCutout;
    /// <summary>
    /// Neither switch can have the value -1, so the first SetMaterial call sends both.
    /// </summary>
    private int _litValue = -1;
    private int _cutoutValue = -1;

    public WorldShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Checked before the lookups, because they only make sense on a program that linked.
        if (!RL.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The world shader did not compile; raylib's warnings in the log say why.");
        }

        _sunDirection = RL.GetShaderLocation(Shader, "sunDirection");
        _sunColor = RL.GetShaderLocation(Shader, "sunColor");
        _ambientColor = RL.GetShaderLocation(Shader, "ambientColor");
        _eyePosition = RL.GetShaderLocation(Shader, "eyePosition");
        _fogRange = RL.GetShaderLocation(Shader, "fogRange");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _lit = RL.GetShaderLocation(Shader, "lit");
        _alphaCutout = RL.GetShaderLocation(Shader, "alphaCutout");
    }

    public Shader Shader { get; }

    /// <summary>The values that hold for the whole frame. Everything is in the game's own frame.</summary>
    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambientColor, Vector3 eye, Vector2 fogRange, Vector3 fogColor)
    {
        // The fragment shader uses this vector in a dot product without normalizing it, so it must
        // have length 1 here; a zero vector has no direction to normalize.
        RL.SetShaderValue(Shader, _sunDirection, Vector3.Normalize(sunDirection), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambientColor, ambientColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _eyePosition, eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
    }

    /// <summary>The material switches, sent only when they change.</summary>
    public void SetMaterial(bool lit, bool alphaCutout)
    {
        int litValue = lit ? 1 : 0;
        // A uniform keeps its value in the program between draws, so an equal value need not be
        // sent again. This holds only while these two uniforms are written nowhere but here.
        if (litValue != _litValue)
        {
            _litValue = litValue;
            RL.SetShaderValue(Shader, _lit, litValue, ShaderUniformDataType.Int);
        }

        int cutoutValue = alphaCutout ? 1 : 0;
        if (cutoutValue != _cutoutValue)
        {
            _cutoutValue = cutoutValue;
            RL.SetShaderValue(Shader, _alphaCutout, cutoutValue, ShaderUniformDataType.Int);
        }
    }

    /// <summary>
    /// Needs the graphics context, so it has to run before the window closes.
    /// </summary>
    public void Dispose() => RL.UnloadShader(Shader);
}
