public sealed partial class SessionManager
{
    /// <summary>The outcome handed to the callback of a quit.</summary>
    public sealed class QuitResult
    {
        public long sid;
        public bool sessionwasquit;

        public QuitResult() { }

        public QuitResult(long sid, bool sessionWasQuit)
        {
            this.sid = sid;
            sessionwasquit = sessionWasQuit;
        }
    }
}
