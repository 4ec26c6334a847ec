namespace Lifebubble.Platform;

/// <summary>GLSL 330 sources. Everything is in drawing space (already mirrored).</summary>
internal static class Shaders
{
    // Attribute slots shared by the shader and the vertex arrays.
    public const int Position = 0, Normal = 1, VertexColor = 2, InstanceRow0 = 3, InstanceColor = 7;

    /// <summary>
    /// GLSL builds a mat4 from columns, so each instanceRow value becomes a column and
    /// instanceRow3.xyz is the translation; the four fill slots 3 to 6. With an x scale of 2, a
    /// normal's x is divided by 4 and multiplied by 2, giving the needed 1/2. sunDirection points
    /// the way the light travels and must have unit length, as it is not normalised here. Diffuse
    /// is 1 facing the sun, 0.1 side-on and 0 facing away. Setting unlit to 1 removes the light but
    /// keeps the fog, and fog leaves alpha alone.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec4 vertexColor;
        layout(location = 3) in vec4 instanceRow0;
        layout(location = 4) in vec4 instanceRow1;
        layout(location = 5) in vec4 instanceRow2;
        layout(location = 6) in vec4 instanceRow3;
        layout(location = 7) in vec4 instanceColor;
        uniform mat4 viewProj;
        uniform vec3 cameraPosition;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float unlit;
        out vec3 fragNormal;
        out float fragFog;
        out vec4 fragLit;
        out vec3 fragLight;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            mat4 model = mat4(instanceRow0, instanceRow1, instanceRow2, instanceRow3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 m = mat3(model);
            // Dividing by the squared axis scales gives the inverse-transpose for rotation times scale.
            vec3 scale2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            fragNormal = m * (vertexNormal / scale2);
            fragColor = vertexColor * instanceColor;
            fragWorld = world.xyz;
            // Fog per corner: it starts tens of metres out, where triangles are a few pixels.
            float d = length(world.xyz - cameraPosition);
            fragFog = fogOn * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            // The plain lit colour, lit and fogged per corner: on these low-poly meshes the light barely bends
            // within a triangle, and the pixels then only pass it on (the ground and domes shade per pixel).
            vec3 n = normalize(fragNormal);
            float ndl = dot(n, -sunDirection);
            // Mostly Lambert, with a little wrap so shadowed sides keep their shape.
            float diffuse = max(ndl, 0.0) * 0.8 + (ndl * 0.5 + 0.5) * 0.2;
            fragLight = ambientColor + sunColor * diffuse;
            vec3 light = mix(fragLight, vec3(1.0), unlit);
            fragLit = vec4(mix(fragColor.rgb * light, fogColor, fragFog), fragColor.a);
            gl_Position = viewProj * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragLit;
        in vec3 fragWorld;
        uniform vec3 cameraPosition;
        uniform vec4 seeThrough;
        uniform vec2 nearFade;
        out vec4 finalColor;
        void main()
        {
            //SEE_THROUGH
            finalColor = fragLit;
        }
        """;

    /// <summary>The lit stage for what stands between the camera and the one it keeps in view: round the line of
    /// sight and in front of the point (xyz of <c>seeThrough</c>, radius in w, 0 for none), a 4 × 4 ordered dither
    /// leaves most pixels out, so the one behind shows through while the object keeps its shape; the same for pixels
    /// nearer the camera than <c>nearFade.x</c>, fully below <c>nearFade.y</c>. No blending, no sorting.</summary>
    public static readonly string LitSeeThroughFragment = LitFragment.Replace("//SEE_THROUGH", """
            vec3 p = fragWorld - cameraPosition;
            float fade = 0.0;
            if (seeThrough.w > 0.0)
            {
                vec3 sight = seeThrough.xyz - cameraPosition;
                float reach = length(sight);
                vec3 dir = sight / max(reach, 0.001);
                float along = dot(p, dir);
                float off = length(p - dir * along);
                fade = (1.0 - smoothstep(seeThrough.w * 0.5, seeThrough.w, off)) * (1.0 - smoothstep(reach - 0.9, reach - 0.5, along));
            }
            if (nearFade.x > nearFade.y) fade = max(fade, 1.0 - smoothstep(nearFade.y, nearFade.x, length(p)));
            ivec2 q = ivec2(gl_FragCoord.xy) & 3;
            // The 4 × 4 Bayer matrix, row by row.
            const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
            if (fade * 0.8 * 16.0 > bayer[q.y * 4 + q.x] + 0.5) discard;
""");
}
