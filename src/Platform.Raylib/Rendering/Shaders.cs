/*
 * Supplies the GLSL text for drawing instanced meshes in three looks: diffuse-lit, plain colour
 * and soft round sprite. Both vertex stages start with the same attribute header, so one vertex
 * and instance layout serves all of them. Stages pair up through the names of their varyings:
 * LitVertex feeds LitFragment or UnlitFragment, and SoftVertex feeds SoftFragment. The flat-shaded
 * pair is made from the lit pair by text replacement and belongs together.
 */
namespace Phalanx.Platform.Raylib.Rendering;

/// <summary>GLSL 330 sources. Attributes have fixed locations; instances carry a model matrix and a colour.</summary>
internal static class Shaders
{
    /// <summary>
    /// These numbers repeat the layout locations written in the header text, which does not read
    /// them; change both together.
    /// </summary>
    public const int PositionLocation = 0;
    public const int NormalLocation = 1;
    public const int ColorLocation = 2;
    /// <summary>
    /// A mat4 attribute takes one location per column, so a further attribute could start at 7.
    /// </summary>
    public const int ModelLocation = 3; // four columns: 3..6

    /// <summary>
    /// Comes first in each concatenation because #version has to precede the declarations.
    /// </summary>
    private const string Attributes = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 iColor;
        layout(location = 3) in mat4 iModel;
        uniform mat4 uViewProjection;
        """;

    /// <summary>
    /// mat3 drops the translation from the normal's transform; the length it may gain from scaling
    /// is removed by normalize in LitFragment.
    /// </summary>
    public const string LitVertex = Attributes + """

        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vNormal = mat3(iModel) * aNormal;
            vColor = iColor;
            gl_Position = uViewProjection * (iModel * vec4(aPosition, 1.0));
        }
        """;

    /// <summary>
    /// uLightDirection points the way the light travels, hence the minus, and is used at the length
    /// given. A surface facing the light gets ambient plus the full light colour; one facing away
    /// is clamped to ambient alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec3 uLightDirection;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(vNormal), -uLightDirection), 0.0);
            finalColor = vec4(vColor.rgb * (uAmbient + uLightColor * diffuse), vColor.a);
        }
        """;

    // The same lighting for flat-shaded meshes: the normal is not interpolated but taken from each triangle's last
    // corner.
    public static readonly string LitFlatVertex = LitVertex.Replace("out vec3 vNormal;", "flat out vec3 vNormal;", StringComparison.Ordinal);

    /// <summary>
    /// Replace returns the text unchanged when nothing matches, so rewording the vNormal
    /// declaration in LitFragment would silently leave it smooth.
    /// </summary>
    public static readonly string LitFlatFragment = LitFragment.Replace("in vec3 vNormal;", "flat in vec3 vNormal;", StringComparison.Ordinal);

    public const string UnlitFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vColor;
        }
        """;

    // Soft round sprites on the unit quad: alpha falls off from the centre to the rim.
    public const string SoftVertex = Attributes + """

        out vec2 vLocal;
        out vec4 vColor;
        void main()
        {
            vLocal = aPosition.xy * 2.0;
            vColor = iColor;
            gl_Position = uViewProjection * (iModel * vec4(aPosition, 1.0));
        }
        """;

    /// <summary>
    /// Quad corners at 0.5 become 1 in vLocal, so the rim touches the quad's edges. At d = 0.5
    /// alpha is multiplied by 0.75, at the rim by 0, and the corners (d about 1.41) are discarded.
    /// </summary>
    public const string SoftFragment = """
        #version 330
        in vec2 vLocal;
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            float d = length(vLocal);
            if (d > 1.0) discard;
            finalColor = vec4(vColor.rgb, vColor.a * (1.0 - d * d));
        }
        """;
}
