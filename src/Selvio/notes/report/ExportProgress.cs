/// <summary>
/// How far the running export is, for the progress bar: written by the export routine and by the PDF
/// workers, read by the bar on the main thread.
/// </summary>
public sealed class ExportProgress
{
    /// <summary>Guards <see cref="_running"/>, <see cref="_value"/> and <see cref="_text"/>, so that a reader sees one state.</summary>
    private readonly Lock _gate = new();
    private bool _running;
    private float _value;
    private string _text = "";

    public bool Running
    {
        get { lock (_gate) return _running; }
    }

    public float Value
    {
        get { lock (_gate) return _value; }
    }

    public string Text
    {
        get { lock (_gate) return _text; }
    }

    public void Begin(string text)
    {
        lock (_gate) (_running, _value, _text) = (true, 0, text);
    }

    public void Stage(string text, float value)
    {
        lock (_gate) (_text, _value) = (text, Math.Max(_value, value));
    }

    /// <summary>Moves the bar on; it never goes back within one export.</summary>
    public void Report(float value)
    {
        lock (_gate) _value = Math.Clamp(Math.Max(_value, value), 0, 1);
    }

    public void End()
    {
        lock (_gate) (_running, _value) = (false, 1);
    }
}
