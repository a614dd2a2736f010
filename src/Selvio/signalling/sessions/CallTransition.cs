/// <summary>What a change of the chosen session's type means for the call.</summary>
public enum CallTransition
{
    error = 0,
    start = 1,
    none = 2,
    create = 3,
    receive = 4,
    proceed = 5,
    answer = 6,
    join = 7,
    reject = 8,
    close = 9,
    discard = 10,
    block = 11,
    end = 12,
    hold = 13,
    unhold = 14,
    relocate = 15,
}
