/// <summary>A launch link or one of its parameters could not be used.</summary>
public sealed class LaunchParameterException(string message) : Exception(message);
