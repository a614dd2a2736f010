/// <summary>
/// The renderer's question for one picture of the document: its source text as written in the document,
/// answered through <see cref="Callback"/> with an image, and <see cref="Handled"/> when the hook served it.
/// </summary>
public sealed class PdfImageLoadEventArgs : EventArgs
{
    public PdfImageLoadEventArgs(string src) => this.src = src;

    public string src { get; }
    public bool Handled { get; set; }
    public JpegPassThroughImage? Image { get; private set; }

    public void Callback(JpegPassThroughImage image) => Image = image;
}
