using Engine;

/// <summary>The learning-platform result submission; added at start-up when the build enables it.</summary>
public sealed class LmsSubmissionManager : Behaviour
{
}
