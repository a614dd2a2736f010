/// <summary>How a learning-platform submission ended.</summary>
public enum LmsSubmissionResult
{
    /// <summary>Nothing was sent: the feature is off or the app was not launched by the platform.</summary>
    NotSent = 0,
    /// <summary>The platform answered with a success status.</summary>
    Submitted = 1,
    /// <summary>The request failed or the platform answered with an error status.</summary>
    Failed = 2,
}
