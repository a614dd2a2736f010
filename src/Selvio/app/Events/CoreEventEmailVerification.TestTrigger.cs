public partial class CoreEventEmailVerification
{
    private const string SampleAddress = "trainee@example.com";

    /// <summary>For a test scene: reports a sample address as verified.</summary>
    public void TriggerCoreEventEmailVerification() => UpdateEmailVerificationStatus(SampleAddress, true);
}
