/*
 * Holds the renderer's GLSL as C# text and hands out complete shader sources; nothing is compiled
 * here. Surface programs are glued together at call time: Defines writes the version line and
 * switches, then a body follows, and both vertex bodies begin with Placement so that a corner
 * lands the same way in either. The depth vertex stage also goes through Defines, while the sky,
 * edge filter and depth fragment texts are whole programs with their own version line. A vertex
 * and a fragment source meant for one program must be requested with the same flags, because the
 * flags decide which values pass between the stages. Uniform names in the text are what drawing
 * code must look up, so renaming one here breaks that link silently.
 */
namespace Korvanta.Engine.Raylib;

/// <summary>The GLSL programs of the desktop renderer (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// The shader texts spell this number out themselves: lightPosRange, lightColor and lightSpot
    /// are declared with a literal 8, so this constant and those arrays have to change together.
    /// The loops run to lightCount without clamping it, which means the uploaded count must stay
    /// between 0 and 8; zero skips the lamps altogether. In lightPosRange, xyz is the lamp's
    /// position and w its range. Strength falls as the square of one minus distance over range: at
    /// distance 5 with range 10 it is 0.5 squared, or 0.25, and it reaches zero at the range, so
    /// the early skip there leaves no visible step.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// Lit surfaces: sun with shadow map, ambient, point and spot lights, specular, sky tint, emission, fog.
    /// Built in four kinds: one object per draw or many copies per draw (INSTANCED: each copy's matrix comes with
    /// the copy), and full or SIMPLE (the low quality level: sun and ambient worked out per vertex, fog per vertex,
    /// no shadows, highlights, reflections or lamps, so a pixel costs a texture read and a few multiplications).
    /// </summary>
    public static string SurfaceVertex(bool instanced, bool simple, bool shadowed = false, bool textured = true) =>
        simple && !shadowed ? Defines(instanced, false) + (textured ? "#define TEXTURED\n" : "") + LowVertexBody : Defines(instanced, simple, shadowed) + SurfaceVertexBody;
    /// <summary>
    /// Picks the body by the same test as SurfaceVertex, so both must receive equal arguments or
    /// the stages disagree on their inputs and outputs. Simple without shadowed takes the low body,
    /// and SIMPLE is deliberately not defined for it, since that body tests only TEXTURED. Simple
    /// with shadowed takes the larger body with SIMPLE and SHADOWED set. Without simple, the full
    /// per-pixel branch is compiled and shadowed changes nothing, because Defines ignores it there
    /// and the useShadow uniform decides at run time. The textured flag matters only to the low
    /// body; the larger one reads texture0 in each of its branches, so a texture must be bound even
    /// for a plain colour.
    /// </summary>
    public static string SurfaceFragment(bool instanced, bool simple, bool shadowed = false, bool textured = true) =>
        simple && !shadowed ? Defines(instanced, false) + (textured ? "#define TEXTURED\n" : "") + LowFragmentBody : Defines(instanced, simple, shadowed) + SurfaceFragmentBody;

    /// <summary>
    /// What every surface's vertex stage shares: the corner's attributes and where it lands — its world position and
    /// normal, and its place on the screen — for one object or for a copy whose matrix comes with it.
    /// </summary>
    private const string Placement = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        vec4 placeCorner(out vec3 worldNormal)
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // Normals through the cofactors of the copy's matrix: right under uneven scale, turned round for mirrored copies.
            mat3 m = mat3(model);
            vec3 c0 = cross(m[1], m[2]), c1 = cross(m[2], m[0]), c2 = cross(m[0], m[1]);
            float det = dot(m[0], c0);
            worldNormal = normalize((c0 * vertexNormal.x + c1 * vertexNormal.y + c2 * vertexNormal.z) * (det < 0.0 ? -1.0 : 1.0));
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            return world;
        }

        """;

    /// <summary>
    /// The low level's surfaces: the whole colour (sun, ambient, material, fog) worked out at the corners and blended
    /// across the triangle, so a software renderer carries one colour per corner (two more values with a picture:
    /// where to read it, and the fog and glow added over it) and a pixel costs at most one texture read.
    /// </summary>
    private const string LowVertexBody = Placement + """
        uniform vec2 texScale;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec4 matColor;
        uniform vec3 emission;
        uniform float metallic;
        uniform int unlit;
        uniform int doubleSided;
        // the lit colour (times the fog's share where a picture is read over it) and the see-through part
        out vec4 fragTint;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        // fog and glow, added over the picture
        out vec3 fragAdd;
        #endif
        void main()
        {
            vec3 worldNormal;
            vec4 world = placeCorner(worldNormal);
            vec3 light = vec3(1.0);
            if (unlit != 1)
            {
                float ndl = dot(worldNormal, -sunDir);
                float up = worldNormal.y;
                if (doubleSided == 1) { ndl = abs(ndl); up = abs(up); }
                light = ambient * (0.75 + 0.25 * up) + sunColor * max(ndl, 0.0);
            }
            vec3 lit = vertexColor.rgb * matColor.rgb * (1.0 - 0.6 * metallic) * light;
            // the share of the surface's own colour left at its distance
            float fog = fogDensity > 0.0 ? clamp(exp(-fogDensity * length(viewPos - world.xyz)), 0.0, 1.0) : 1.0;
        #ifdef TEXTURED
            // Picture rows are stored top first; texture coordinates count v from the bottom.
            vec2 t = vertexTexCoord * texScale;
            fragTexCoord = vec2(t.x, 1.0 - t.y);
            fragTint = vec4(lit * fog, vertexColor.a * matColor.a);
            fragAdd = emission * fog + fogColor * (1.0 - fog);
        #else
            fragTint = vec4(mix(fogColor, lit + emission, fog), vertexColor.a * matColor.a);
        #endif
        }
        """;

    /// <summary>
    /// Finishes what LowVertexBody worked out at the corners. With a picture, the texel cannot be
    /// known per vertex, so the fog mix is split into a factor, fragTint, and a sum, fragAdd, which
    /// together give the same result as mixing afterwards. Example for one channel: lit 0.8, fog
    /// share 0.75, fog colour 0.6 and no emission give a tint of 0.6 and an addition of 0.15; a
    /// texel of 0.5 becomes 0.5 * 0.6 + 0.15 = 0.45, just as mix(0.6, 0.4, 0.75) does. Alpha stays
    /// out of the fog, so distance does not change how see-through a surface is. Without a picture
    /// the corner colour is already final.
    /// </summary>
    private const string LowFragmentBody = """
        in vec4 fragTint;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(t.rgb * fragTint.rgb + fragAdd, t.a * fragTint.a);
        #else
            finalColor = fragTint;
        #endif
        }
        """;

    /// <summary>
    /// Where copies' matrices enter (four places from here). Fixed, and past the window library's own attribute places:
    /// a mesh's vertex layout is kept with the mesh, so every program that draws copies must read them from the same
    /// places, or one program's copies would overwrite another's normals and colours.
    /// </summary>
    public const int InstanceAttribute = 12;

    /// <summary>
    /// The result has to come first in the source: GLSL allows only blanks and comments before the
    /// version line, which is why the bodies joined to it carry none. Each switch ends in its own
    /// newline, as a directive runs to the end of its line, and callers may append more, as the low
    /// kind does with TEXTURED. SHADOWED is written only together with SIMPLE, so (false, false,
    /// true) yields just the version line, while (true, true, true) yields the version line
    /// followed by INSTANCED, SIMPLE and SHADOWED. Fragment sources receive INSTANCED too, although
    /// their bodies do not test it.
    /// </summary>
    private static string Defines(bool instanced, bool simple, bool shadowed = false) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (simple ? "#define SIMPLE\n" : "") + (simple && shadowed ? "#define SHADOWED\n" : "");

    /// <summary>
    /// Hands the fragment stage world-space values, plus lighting when SIMPLE is set. The ambient
    /// factor runs from 1.0 for a normal pointing up, through 0.75 for a wall, to 0.5 facing down.
    /// With SHADOWED the sun travels apart in fragSun, so that a shadow can remove it and leave
    /// ambient and lamps alone; unlit surfaces get light 1 and sun 0, which also skips the shadow
    /// lookup. The picture row is flipped after scaling: v 0.25 at scale 2 becomes 1 - 0.5 = 0.5.
    /// Fog share is exp(-density * distance), so density 0.01 at distance 100 leaves about 0.37,
    /// and zero density leaves 1.
    /// </summary>
    private const string SurfaceVertexBody = Placement + """
        uniform vec2 texScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out float fragFog;
        #ifdef SIMPLE
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int unlit;
        uniform int doubleSided;
        out vec3 fragLight;
        #ifdef SHADOWED
        uniform mat4 lightVP;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec3 lightColor[8];
        out vec3 fragSun;
        out vec4 fragShadowPos;
        #endif
        #endif
        void main()
        {
            vec3 worldNormal;
            vec4 world = placeCorner(worldNormal);
            fragPosition = world.xyz;
            // Picture rows are stored top first; texture coordinates count v from the bottom.
            vec2 t = vertexTexCoord * texScale;
            fragTexCoord = vec2(t.x, 1.0 - t.y);
            fragNormal = worldNormal;
            fragColor = vertexColor;
        #ifdef SIMPLE
            if (unlit == 1) fragLight = vec3(1.0);
            else
            {
                float ndl = dot(worldNormal, -sunDir);
                float up = worldNormal.y;
                if (doubleSided == 1) { ndl = abs(ndl); up = abs(up); }
            #ifdef SHADOWED
                fragLight = ambient * (0.75 + 0.25 * up);
                fragSun = sunColor * max(ndl, 0.0);
                // broad lamps (the garage's fill lights) light matte surfaces per vertex
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosRange[i].xyz - world.xyz;
                    float dist = length(d);
                    float range = lightPosRange[i].w;
                    if (dist >= range) continue;
                    float att = 1.0 - dist / range;
                    float pl = dot(worldNormal, d / max(dist, 0.0001));
                    if (doubleSided == 1) pl = abs(pl);
                    fragLight += lightColor[i] * max(pl, 0.0) * att * att;
                }
            #else
                fragLight = ambient * (0.75 + 0.25 * up) + sunColor * max(ndl, 0.0);
            #endif
            }
            #ifdef SHADOWED
            if (unlit == 1) fragSun = vec3(0.0);
            fragShadowPos = lightVP * world;
            #endif
        #endif
            // Fog per vertex: the share of the surface's own colour left at its distance.
            fragFog = fogDensity > 0.0 ? clamp(exp(-fogDensity * length(viewPos - world.xyz)), 0.0, 1.0) : 1.0;
        }
        """;

    /// <summary>
    /// Two fragment programs behind one switch; the second does its lighting per pixel. Points
    /// outside the shadow map count as lit, and shadows fade between shadowFade and the border, so
    /// shadowFade must stay below 1: at 0.8, a fully shadowed point 0.9 of the way out gets half
    /// the sun. The depth bias grows from 0.0006 facing the sun to 0.0025 at grazing angles, to
    /// keep surfaces from shadowing themselves. The normal must be turned for back faces before any
    /// light uses it. A lightSpot w at or below -1.5 means no cone, as no cosine goes that low;
    /// otherwise the cone softens over 0.08 of cosine. Lamps cast no shadows.
    /// </summary>
    private const string SurfaceFragmentBody = """
        #ifdef SIMPLE
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 matColor;
        uniform vec3 emission;
        uniform float metallic;
        uniform vec3 fogColor;
        out vec4 finalColor;
        #ifdef SHADOWED
        // Matte surfaces under the sun's shadow map (the medium level's ground and props): light per vertex, shadow per pixel.
        in vec3 fragSun;
        in vec4 fragShadowPos;
        uniform sampler2D shadowMap;
        uniform int useShadow;
        uniform float shadowTexel;
        uniform float shadowFade;
        float sunShadow()
        {
            if (useShadow == 0) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - 0.0015, lit = 0.0;
            lit += z > texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r ? 0.0 : 1.0;
            vec2 e = abs(p.xy - 0.5) * 2.0;
            return mix(lit * 0.25, 1.0, smoothstep(shadowFade, 1.0, max(e.x, e.y)));
        }
        #endif
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * matColor * fragColor;
        #ifdef SHADOWED
            vec3 light = fragLight;
            if (fragSun.r + fragSun.g + fragSun.b > 0.0) light += fragSun * sunShadow();
            vec3 color = base.rgb * (1.0 - 0.6 * metallic) * light + emission;
        #else
            vec3 color = base.rgb * (1.0 - 0.6 * metallic) * fragLight + emission;
        #endif
            finalColor = vec4(mix(fogColor, color, fragFog), base.a);
        }
        #else

        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 matColor;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float shininess;
        uniform float metallic;
        uniform int unlit;
        uniform int doubleSided;
        uniform int mirrored;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec3 lightColor[8];
        uniform vec4 lightSpot[8];
        uniform int useShadow;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        uniform float shadowFade;
        out vec4 finalColor;

        float sunShadow(vec3 n)
        {
            if (useShadow == 0) return 1.0;
            vec4 ls = lightVP * vec4(fragPosition, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0006);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            lit /= 9.0;
            // Shadows fade out towards the edge of the shadowed area instead of ending on a line.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = smoothstep(shadowFade, 1.0, max(e.x, e.y));
            return mix(lit, 1.0, edge);
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 base = tex * matColor * fragColor;
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                // The view flips handedness, so the game's front faces reach OpenGL as back faces (unless the object is mirrored).
                bool gameFront = (mirrored == 1) ? gl_FrontFacing : !gl_FrontFacing;
                if (doubleSided == 1 && !gameFront) n = -n;
                vec3 v = normalize(viewPos - fragPosition);
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float specStrength = mix(0.04, 1.0, metallic) * smoothness;
                vec3 diffuse = ambient * (0.75 + 0.25 * n.y);
                vec3 specular = vec3(0.0);
                if (ndl > 0.0)
                {
                    float sh = sunShadow(n);
                    diffuse += sunColor * ndl * sh;
                    vec3 h = normalize(l + v);
                    specular += sunColor * pow(max(dot(n, h), 0.0), shininess) * specStrength * sh * (shininess + 8.0) / 25.0;
                }
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    float range = lightPosRange[i].w;
                    if (dist >= range) continue;
                    vec3 ld = d / max(dist, 0.0001);
                    float att = 1.0 - dist / range;
                    att *= att;
                    if (lightSpot[i].w > -1.5)
                    {
                        float c = dot(-ld, lightSpot[i].xyz);
                        att *= smoothstep(lightSpot[i].w, lightSpot[i].w + 0.08, c);
                    }
                    float pl = max(dot(n, ld), 0.0);
                    diffuse += lightColor[i] * pl * att;
                    vec3 h = normalize(ld + v);
                    specular += lightColor[i] * pow(max(dot(n, h), 0.0), shininess) * specStrength * att;
                }
                vec3 albedo = base.rgb * (1.0 - 0.6 * metallic);
                color = albedo * diffuse + specular * mix(vec3(1.0), base.rgb, metallic);
                // A cheap sky reflection: smooth and metal surfaces pick up the sky colour seen in the mirrored view direction.
                vec3 r = reflect(-v, n);
                vec3 sky = mix(skyHorizon, skyTop, clamp(r.y, 0.0, 1.0));
                float f1 = 1.0 - max(dot(n, v), 0.0), f2 = f1 * f1;
                float fresnel = f2 * f2;
                float reflectAmount = smoothness * (0.06 + 0.5 * metallic) + fresnel * smoothness * 0.35;
                color = mix(color, sky * mix(vec3(1.0), base.rgb, metallic), clamp(reflectAmount, 0.0, 0.85));
                color += emission;
            }
            finalColor = vec4(mix(fogColor, color, fragFog), base.a);
        }
        #endif
        """;

    /// <summary>
    /// The edge filter over the finished 3D view (with the window library's own vertex stage): where the four
    /// diagonal neighbours differ enough in brightness, the pixel is blended along the edge they show, reading
    /// at most four more pixels; flat areas, most of a frame, are left after five reads.
    /// </summary>
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 mid = texture(texture0, uv).rgb;
            float lm = luma(mid);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(mid, 1.0); return; }
            // across the brightness change: the edge runs at right angles to it
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float damp = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + damp), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lw = luma(wide);
            // the wide blend reached past the edge into something else: keep the near one
            finalColor = vec4(lw < lo || lw > hi ? near : wide, 1.0);
        }
        """;

    /// <summary>Shadow map pass: depth only.</summary>
    public static string DepthVertex(bool instanced) => Defines(instanced, false) + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        #else
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        """;

    /// <summary>
    /// The useful output is the depth the hardware writes from gl_Position; the constant white only
    /// gives the stage a defined colour. The surface programs later read that depth from the red
    /// channel of shadowMap and compare it with their own. Nothing is discarded and no texture is
    /// read, so a see-through part of a picture casts the same shadow as a solid one. It takes no
    /// inputs from the vertex stage, which lets it pair with both the instanced and the
    /// single-object text from DepthVertex.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Sky behind everything: a gradient from the horizon up to the zenith, a sun glow, a darker ground below. Drawn
    /// after the solid surfaces on a quad near the far plane, so only the pixels where the sky shows are shaded;
    /// powers are worked out by squaring (the sun disc is a 600th power), which software renderers do far faster.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 ndc;
        void main()
        {
            ndc = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Rebuilds the view ray of each pixel from the camera axes, so ndc must run from -1 to 1
    /// across the screen, with 0,0 giving camForward; tanHalf stretches it to the field of view.
    /// Both gradients start at skyHorizon when d.y is 0, so they meet without a seam. Upwards, the
    /// square root makes d.y 0.25 already half skyTop; downwards, groundColor is reached at about
    /// -0.167. The sun disc multiplies the powers 512, 64, 16 and 8 to make 600, and the wide glow
    /// uses 8 and 4 to make 12. Clamping s at zero matters: even powers would otherwise draw a
    /// second sun opposite the first.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            vec3 c;
            if (d.y >= 0.0) c = mix(skyHorizon, skyTop, sqrt(d.y));
            else c = mix(skyHorizon, groundColor, clamp(-d.y * 6.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
            float s128 = s64 * s64, s256 = s128 * s128, s512 = s256 * s256;
            c += sunColor * (s512 * s64 * s16 * s8 * 1.5 + s8 * s4 * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}
