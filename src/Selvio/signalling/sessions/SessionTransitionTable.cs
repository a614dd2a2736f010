/// <summary>Maps (current type, new type) to the call transition; every cell outside the rows is an error.</summary>
public static class SessionTransitionTable
{
    private const int E = (int)CallTransition.error, N = (int)CallTransition.none, Cr = (int)CallTransition.create,
        Rv = (int)CallTransition.receive, Pr = (int)CallTransition.proceed, An = (int)CallTransition.answer,
        Jo = (int)CallTransition.join, Rj = (int)CallTransition.reject, Cl = (int)CallTransition.close,
        Di = (int)CallTransition.discard, Bl = (int)CallTransition.block, En = (int)CallTransition.end,
        Ho = (int)CallTransition.hold, Rl = (int)CallTransition.relocate;

    // One row per current type from idling to relocating, indexed by (new type - 1).
    private static readonly int[][] Rows =
    {
        new[] { N, Cr, Rv, Jo, Cl, Di, Bl, Ho, Rl },   // idling
        new[] { En, N, E, Pr, Rj, Di, E, E, Rl },      // outgoing
        new[] { En, E, N, An, Cl, Di, Bl, Ho, Rl },    // incoming
        new[] { En, E, E, N, Cl, Di },                 // ongoing
        new[] { En, E, E, E, N, Di },                  // closing
        new[] { En, E, E, E, Cl, Di },                 // discarding
        new[] { En, E, Rv, E, Cl, Di, N },             // blocking
        new[] { En, E, E, E, Cl, Di, E, N },           // holding
        new[] { En, Cr, Rv, Jo, E, E, E, Ho, E },      // relocating
    };

    public static CallTransition Lookup(SessionType current, SessionType next)
    {
        int row = (int)current - 1, column = (int)next - 1;
        if (row < 0 || row >= Rows.Length) return CallTransition.error;
        var cells = Rows[row];
        if (column < 0 || column >= cells.Length) return CallTransition.error;
        return (CallTransition)cells[column];
    }
}
