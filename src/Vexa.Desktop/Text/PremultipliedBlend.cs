using Raylib_cs;

namespace Vexa.Desktop.Text;

/// <summary>
/// Blend settings for baking text into a transparent texture: colour is multiplied by
/// coverage and alpha accumulates, giving premultiplied pixels that are later drawn with
/// the premultiplied blend mode. Plain alpha blending would square the edge alpha and
/// leave grey fringes around every glyph.
/// </summary>
public static class PremultipliedBlend
{
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int FuncAdd = 0x8006;

    public static void BeginBaking()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void EndBaking() => Raylib.EndBlendMode();
}
