namespace Quibbet.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the game's screen effects. Each fragment shader takes raylib's standard
/// inputs (fragTexCoord, fragColor, texture0, colDiffuse) and the named parameters its material sets;
/// vector parameters are vec4 uniforms.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Closes or opens the picture as a circle: outside <c>_Radius</c> (share of the height) around <c>_Center</c> (0..1) is <c>_Color</c>.</summary>
    internal const string IrisWipe = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Center;
        uniform float _Radius;
        uniform float _Aspect;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 d = fragTexCoord - _Center.xy;
            d.x *= _Aspect;
            float edge = fwidth(length(d)) + 0.0001;
            float inside = 1.0 - smoothstep(_Radius - edge, _Radius + edge, length(d));
            finalColor = mix(_Color, texel, inside);
        }
        """;

    /// <summary>Darkens the edges toward <c>_Tint</c> by <c>_Strength</c> (0 none, 1 full).</summary>
    internal const string VignetteTint = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Tint;
        uniform float _Strength;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 d = fragTexCoord - vec2(0.5);
            float v = smoothstep(0.25, 0.75, length(d) * 1.2) * _Strength;
            // Over a transparent quad the vignette alone shows, so it also works as a screen overlay.
            finalColor = vec4(mix(texel.rgb, _Tint.rgb, v * _Tint.a), max(texel.a, v * _Tint.a));
        }
        """;

    /// <summary>Comic halftone: dots of <c>_DotSize</c> pixels on a 45° grid whose size follows darkness.</summary>
    internal const string Halftone = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _DotSize;
        uniform vec4 _Resolution;
        uniform vec4 _InkColor;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float size = max(_DotSize, 1.0);
            vec2 p = fragTexCoord * _Resolution.xy;
            mat2 r = mat2(0.7071, -0.7071, 0.7071, 0.7071);
            vec2 cell = fract((r * p) / size) - vec2(0.5);
            float darkness = 1.0 - dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            float radius = sqrt(darkness) * 0.6;
            float dotMask = 1.0 - smoothstep(radius - 0.08, radius + 0.08, length(cell));
            finalColor = vec4(mix(texel.rgb, _InkColor.rgb, dotMask * _InkColor.a), texel.a);
        }
        """;

    /// <summary>Mixes the picture toward <c>_FlashColor</c> by <c>_Amount</c> (0..1).</summary>
    internal const string ColorFlash = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _FlashColor;
        uniform float _Amount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(texel.rgb, _FlashColor.rgb, clamp(_Amount, 0.0, 1.0)), texel.a);
        }
        """;
}
