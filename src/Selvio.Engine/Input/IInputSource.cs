namespace Engine;

/// <summary>
/// Where input comes from: the window host's keyboard and mouse, or a test's <see cref="ManualInputSource"/>.
/// Polled once at the start of every frame on the main thread.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the state of this moment into <paramref name="snapshot"/>, which arrives cleared.</summary>
    void Fill(InputSnapshot snapshot);
}
