namespace Orvanta.Engine.Desktop.Toolkit;

/// <summary>
/// GLSL 330 programs for the toolkit's shaders. Vertices arrive in the batch source's own
/// space (y up) and are mapped to window pixels here, so the mask can clip in that space.
/// </summary>
internal static class ToolkitShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _ToWindow;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 sourcePosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            sourcePosition = vertexPosition.xy;
            gl_Position = mvp * vec4(_ToWindow.xy + vertexPosition.xy * _ToWindow.zw, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The vertex program of the plain shader: no source position, which only masks read, so a
    /// software renderer does not interpolate an unused value over every pixel of every glyph.
    /// </summary>
    public const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _ToWindow;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(_ToWindow.xy + vertexPosition.xy * _ToWindow.zw, 0.0, 1.0);
        }
        """;

    public const string TransparentColored = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    /// <summary>
    /// Brightness scales the colour, saturation blends it with its grey, contrast spreads it
    /// around mid grey, the tint multiplies it while colour control is on. The outline is drawn
    /// where a neighbour within "_Outline" texels is more opaque than the pixel itself, and a
    /// band of "_FlowColor" runs diagonally through it at "_FlowSpeed" bands a second. The mask
    /// multiplies alpha by "_AlphaTex" at the position mapped through "_MaskClipRange".
    /// </summary>
    public const string TransparentColoredHvs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 sourcePosition;
        uniform sampler2D texture0;
        uniform sampler2D _AlphaTex;
        uniform float _Brightness;
        uniform float _Saturation;
        uniform float _Contrast;
        uniform float _ContralColor;
        uniform vec4 _TintColor;
        uniform vec4 _MaskClipRange;
        uniform float _UseMask;
        uniform float _Outline;
        uniform float _FlowSpeed;
        uniform vec4 _OutlineColor;
        uniform vec4 _FlowColor;
        uniform vec2 _TexelSize;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 c = tex * fragColor;
            c.rgb *= _Brightness;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(vec3(grey), c.rgb, _Saturation);
            c.rgb = (c.rgb - 0.5) * _Contrast + 0.5;
            if (_ContralColor > 0.5)
            {
                c *= _TintColor;
            }
            if (_Outline > 0.0)
            {
                float around = 0.0;
                for (int i = 0; i < 16; i++)
                {
                    float a = 6.2831853 * float(i) / 16.0;
                    vec2 offset = vec2(cos(a), sin(a)) * _Outline * _TexelSize;
                    around = max(around, texture(texture0, fragTexCoord + offset).a);
                }
                float edge = clamp(around - tex.a, 0.0, 1.0);
                float phase = fract((gl_FragCoord.x + gl_FragCoord.y) / 160.0 - _Time * _FlowSpeed);
                float band = _FlowSpeed != 0.0 ? smoothstep(0.35, 0.5, phase) * (1.0 - smoothstep(0.5, 0.65, phase)) : 0.0;
                vec4 edgeColor = mix(_OutlineColor, _FlowColor, band);
                c.rgb = mix(c.rgb, edgeColor.rgb, edge);
                c.a = max(c.a, edge * edgeColor.a * fragColor.a);
            }
            if (_UseMask > 0.5)
            {
                c.a *= texture(_AlphaTex, sourcePosition * _MaskClipRange.zw + _MaskClipRange.xy).a;
            }
            finalColor = clamp(c, 0.0, 1.0);
        }
        """;

    public const string LabelMask = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 sourcePosition;
        uniform sampler2D texture0;
        uniform sampler2D _AlphaTex;
        uniform vec4 _MaskClipRange;
        uniform float _UseMask;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (_UseMask > 0.5)
            {
                c.a *= texture(_AlphaTex, sourcePosition * _MaskClipRange.zw + _MaskClipRange.xy).a;
            }
            finalColor = c;
        }
        """;
}
