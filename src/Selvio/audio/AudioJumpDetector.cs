using Engine;

/// <summary>
/// Notices a jump in a received voice stream's numbering or time stamps (a sender that restarted, a long
/// gap) and reports a jump period of 3 s, during which the decoder leaves its buffer depth alone.
/// </summary>
public sealed class AudioJumpDetector : Behaviour
{
    public const int JUMPHISTORYLEN = 20, FRAMEJUMPLIMIT = 20, TIMEJUMPLIMIT = 300, JUMPBLOCKJITTERPERIOD = 3000;

    public readonly long[] jumpFrames = new long[JUMPHISTORYLEN];
    public readonly long[] jumpTimes = new long[JUMPHISTORYLEN];
    public int jumpIndexPos;
    public long jumpStartTime;
    public bool jumpInited;

    public bool DetectJump(long time, long frame)
    {
        if (!jumpInited)
        {
            Array.Fill(jumpFrames, frame);
            Array.Fill(jumpTimes, time);
            jumpInited = true;
        }
        long minFrame = long.MaxValue, minTime = long.MaxValue;
        for (int i = 0; i < JUMPHISTORYLEN; i++)
        {
            minFrame = Math.Min(minFrame, Math.Abs(jumpFrames[i] - frame));
            if (jumpFrames[i] == frame - 1) minTime = Math.Min(minTime, Math.Abs(jumpTimes[i] - time));
        }
        jumpIndexPos = (jumpIndexPos + 1) % JUMPHISTORYLEN;
        jumpFrames[jumpIndexPos] = frame;
        jumpTimes[jumpIndexPos] = time;
        long now = UnixTime.Milliseconds();
        if (minFrame > FRAMEJUMPLIMIT || (minTime != long.MaxValue && minTime > TIMEJUMPLIMIT))
        {
            jumpStartTime = now;
            return true;
        }
        return now - jumpStartTime < JUMPBLOCKJITTERPERIOD;
    }
}
