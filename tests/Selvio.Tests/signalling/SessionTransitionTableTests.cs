/*
 * Compares the transition lookup with a grid written out by hand, cell by cell. A row is the
 * current type and a column the new one, and each word is parsed as the transition of that name. A
 * second test covers pairs that have to come out as error, including type values beyond the grid.
 */
namespace SelvioTests.signalling;

/// <summary>The call transition for each pair of current and new session types.</summary>
public class SessionTransitionTableTests
{
    // Rows: current type idling..relocating; columns: new type idling..relocating.
    private static readonly string[] Grid =
    {
        "none create receive join close discard block hold relocate",
        "end none error proceed reject discard error error relocate",
        "end error none answer close discard block hold relocate",
        "end error error none close discard error error error",
        "end error error error none discard error error error",
        "end error error error close discard error error error",
        "end error receive error close discard none error error",
        "end error error error close discard error none error",
        "end create receive join error error error hold error",
    };

    [Fact]
    public void Every_cell_of_the_table()
    {
        // Type values start at 1 for idling, hence the added one: row 0, column 1 holds "create"
        // and is looked up as types 1 and 2.
        for (int row = 0; row < 9; row++)
        {
            var cells = Grid[row].Split(' ');
            for (int column = 0; column < 9; column++)
                Assert.Equal(Enum.Parse<CallTransition>(cells[column]),
                    SessionTransitionTable.Lookup((SessionType)(row + 1), (SessionType)(column + 1)));
        }
    }

    /// <summary>
    /// Launching and the value 10 have no row or column, yet the lookup must answer error for them
    /// and not throw. Holding to ongoing is an error within the grid: a held call cannot go
    /// straight back to a running one.
    /// </summary>
    [Theory]
    [InlineData(SessionType.launching, SessionType.ongoing)]
    [InlineData(SessionType.launching, SessionType.idling)]
    [InlineData(SessionType.idling, SessionType.launching)]
    [InlineData((SessionType)10, SessionType.idling)]
    [InlineData(SessionType.idling, (SessionType)10)]
    [InlineData(SessionType.holding, SessionType.ongoing)]
    public void Outside_the_rows_is_an_error(SessionType current, SessionType next) =>
        Assert.Equal(CallTransition.error, SessionTransitionTable.Lookup(current, next));
}
