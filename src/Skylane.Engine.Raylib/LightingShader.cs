namespace Skylane.Engine.Raylib;

/// <summary>
/// The world shader. Vertices arrive already in world space with their colour and glow baked in, so one draw
/// covers every opaque surface. Lighting is per vertex: the surfaces are low-poly and flat-shaded, where per-pixel
/// lighting would look the same and cost far more on a software rasteriser. Fog is per pixel: a large ground
/// quad has its corners far away, and fog interpolated from them would cover the ground at the camera's feet.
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
        out vec3 vWorld;
        void main()
        {
            vec3 n = normalize(aNormal.xyz);
            float diffuse = max(dot(n, -uSunDirection), 0.0);
            vec3 ambient = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
            vec3 lit = aColor.rgb * (ambient + uSunColor * diffuse);
            lit = mix(lit, aColor.rgb, aEmission.a) + aEmission.rgb;
            vColor = vec4(lit, aColor.a);
            vWorld = aPosition;
            gl_Position = uViewProjection * vec4(aPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 vColor;
        in vec3 vWorld;
        uniform vec3 uCameraPosition;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((distance(vWorld, uCameraPosition) - uFog.x) * uFog.y, 0.0, 1.0);
            finalColor = vec4(mix(vColor.rgb, uFogColor, fog), vColor.a);
        }
        """;
}
