namespace Skylane.Engine.Raylib;

/// <summary>
/// The world shader. Vertices arrive already in world space with their colour and glow baked in, so one draw
/// covers every opaque surface. Lighting is per vertex: the surfaces are low-poly and flat-shaded, where per-pixel
/// lighting would look the same and cost far more on a software rasteriser. Fog follows the depth along the view
/// (as the usual engine fog does): depth is linear across a triangle, so a large ground quad whose corners are far
/// away still gets exact fog at the camera's feet, and a pixel only interpolates one value instead of a position.
/// </summary>
internal static class LightingShader
{
    public const string Vertex = """
        #version 330
        in vec3 aPosition;
        in vec4 aNormal;
        in vec4 aColor;
        in vec4 aEmission;
        uniform mat4 uViewProjection;
        uniform vec3 uSunDirection;
        uniform vec3 uSunColor;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;
        out vec4 vColor;
        out float vFogDepth;
        void main()
        {
            vec3 n = normalize(aNormal.xyz);
            float diffuse = max(dot(n, -uSunDirection), 0.0);
            vec3 ambient = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
            vec3 lit = aColor.rgb * (ambient + uSunColor * diffuse);
            lit = mix(lit, aColor.rgb, aEmission.a) + aEmission.rgb;
            vColor = vec4(lit, aColor.a);
            gl_Position = uViewProjection * vec4(aPosition, 1.0);
            vFogDepth = gl_Position.w;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 vColor;
        in float vFogDepth;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((vFogDepth - uFog.x) * uFog.y, 0.0, 1.0);
            finalColor = vec4(mix(vColor.rgb, uFogColor, fog), vColor.a);
        }
        """;
}
