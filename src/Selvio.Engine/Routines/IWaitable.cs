namespace Engine;

/// <summary>Anything a routine can wait on: polled once per frame until it stops asking to wait.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>A wait that starts counting when the routine yields it, not when it is constructed.</summary>
public interface IBeginWait
{
    void Begin();
}
