using PdfSharp.Fonts;

/// <summary>
/// The report's one font: every family, weight and style resolves to the face "NotoSans-Regular", whose
/// bytes are the font asset's. The PDF writer takes it as its global font resolver, and the page renderer
/// embeds the same bytes for all text of the report.
/// </summary>
public sealed class MyFontLoader : IFontResolver
{
    public const string FaceName = "NotoSans-Regular";

    public readonly byte[] bytes;

    public MyFontLoader(byte[] bytes) => this.bytes = bytes;

    public static string DefaultFontName => FaceName;

    public FontResolverInfo ResolveTypeface(string familyName, bool isBold, bool isItalic) => new(FaceName);

    public byte[] GetFont(string faceName) => bytes;
}
