/*
 * Checks which server certificates the client accepts under its static pin settings, through real
 * TLS requests to the in-process server and through direct calls to the validity check. A typical
 * test makes a self-signed certificate, configures pins that match it in every respect but one,
 * and expects a refusal. Pins, accepted certificates and open connections are static state shared
 * between tests, so the constructor and Dispose both go back to the server's published pins
 * through the fixture.
 */
using System.Security.Authentication;

namespace SelvioTests.transport;

public sealed class CertificatePinningTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;

    public CertificatePinningTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        // xUnit builds a new instance for each test, so this runs before each one: published pins,
        // no kept connections, no queued faults, an empty recorder.
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        // Runs after a failed test too, so pins made for a throwaway certificate do not outlive
        // the test that configured them.
        _fixture.TrustDevServer();
    }

    private static QOVHTTPClientRequest Run(string url)
    {
        var done = new ManualResetEventSlim();
        // The callback sets the event that the wait below blocks on. The wait is 15 seconds
        // against the request's own 10, so a stalled request can end with its own timeout state
        // before the test gives up on it.
        var request = new QOVHTTPClientRequest(new Uri(url), HttpMethod.Get, _ => done.Set()) { Timeout = TimeSpan.FromSeconds(10) };
        request.Send();
        Assert.True(done.Wait(TimeSpan.FromSeconds(15)));
        return request;
    }

    [Fact]
    public void The_published_pins_let_the_self_signed_DevServer_certificate_through_real_TLS()
    {
        var request = Run(_fixture.Pages + "serverping.jsp");

        Assert.Equal(HTTPRequestStates.Finished, request.State);
        Assert.Equal(200, request.Response!.StatusCode);
        // The 200 shows only that the exchange worked; this shows that the certificate was also
        // recorded as accepted under the GLOBAL region.
        Assert.True(QOVHTTPCertificate.HasValidatedCertificate(QOVHTTPCertificate.Region.GLOBAL));
    }

    [Fact]
    public void A_certificate_outside_the_pins_fails_the_handshake()
    {
        // The pins are built for this certificate, which the server does not hold, so the one the
        // server presents matches no pinned fingerprint.
        var other = TestCertificates.SelfSigned("Selvio DevServer", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(30));
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(other, "Selvio DevServer"));
        // A connection kept from an earlier request could carry this one without a new handshake,
        // and the new pins would then not be consulted.
        QOVHTTPClient.ResetConnections();

        var request = Run(_fixture.Pages + "serverping.jsp");

        Assert.Null(request.Response);
        Assert.Equal(HTTPRequestStates.Error, request.State);
        // The handshake failure may be wrapped in other exceptions, so the whole chain is searched
        // and not just the outermost one.
        Assert.Contains(Chain(request.Exception), e => e is AuthenticationException);
    }

    [Fact]
    public void Same_SHA1_but_other_SHA256_is_rejected()
    {
        var cert = TestCertificates.SelfSigned("Pinned Issuer", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(30));
        // The override has the right shape, 32 pairs joined by dashes, but is not this
        // certificate's hash. SHA-1, issuer and dates still fit, so the refusal must come from
        // SHA-256.
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(cert, "Pinned Issuer", sha256Override: string.Join("-", Enumerable.Repeat("00", 32))));

        Assert.False(QOVHTTPCertificate.CheckValidity(cert));
    }

    [Fact]
    public void The_issuer_must_be_trusted_even_when_the_fingerprints_match()
    {
        var cert = TestCertificates.SelfSigned("Unknown Issuer", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(30));
        // The fingerprints are the certificate's own; only the trusted issuer name differs from
        // the one it was made with.
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(cert, "Some Other Authority"));

        Assert.False(QOVHTTPCertificate.CheckValidity(cert));
    }

    [Fact]
    public void An_expired_or_not_yet_valid_pinned_certificate_is_rejected()
    {
        // Valid from 30 days ago until yesterday, and pinned by its own fingerprints, so only the
        // dates can refuse it. The second certificate mirrors this with a start date of tomorrow.
        var expired = TestCertificates.SelfSigned("Pinned Issuer", RealTime.UtcNowOffset.AddDays(-30), RealTime.UtcNowOffset.AddDays(-1));
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(expired, "Pinned Issuer"));
        Assert.False(QOVHTTPCertificate.CheckValidity(expired));

        var future = TestCertificates.SelfSigned("Pinned Issuer", RealTime.UtcNowOffset.AddDays(1), RealTime.UtcNowOffset.AddDays(30));
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(future, "Pinned Issuer"));
        Assert.False(QOVHTTPCertificate.CheckValidity(future));
    }

    [Fact]
    public void A_cached_acceptance_holds_until_the_certificate_expires_and_not_after()
    {
        // One reading of the clock serves the dates, the cache entry and the later shift: the
        // certificate runs from day -1 to day 2, and the check at day 3 falls one day past its
        // end.
        var now = RealTime.UtcNow;
        var cert = TestCertificates.SelfSigned("Pinned Issuer", now.AddDays(-1), now.AddDays(2));
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(cert, "Pinned Issuer"));
        Assert.True(QOVHTTPCertificate.CheckValidity(cert));

        // With the pins gone only the cache can accept it.
        var cached = QOVHTTPCertificate.ValidatedCertificates.ToArray();
        // The accepted entries were copied before this call and are put back by the loop, so the
        // test does not depend on what Configure does to the cache.
        QOVHTTPCertificate.Configure(new CertificatePinSettings { TrustedIssuers = new[] { "Pinned Issuer" } });
        foreach (var (region, der) in cached) QOVHTTPCertificate.UpdateValidatedCertificate(region, cert, now);
        Assert.True(QOVHTTPCertificate.CheckValidity(cert));

        using (new HostClock(now.AddDays(3))) Assert.False(QOVHTTPCertificate.CheckValidity(cert));
        // Counted after the shifted clock is disposed, so the expired entry must really have been
        // removed, not just passed over while the time was late.
        Assert.Equal(0, QOVHTTPCertificate.ValidatedCertificateCount);
    }

    [Fact]
    public void The_alarm_names_the_issuer_and_a_reset_clears_it_with_the_accepted_certificates()
    {
        var cert = TestCertificates.SelfSigned("Pinned Issuer", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(30));
        // Needs an empty cache even if an earlier test had a certificate accepted, so it leans on
        // the reset done between tests.
        Assert.Equal("No validated certificates", QOVHTTPCertificate.GetValidatedCertificatesInfo());
        QOVHTTPCertificate.UpdateValidatedCertificate(QOVHTTPCertificate.Region.GLOBAL, cert, RealTime.UtcNow);
        Assert.Equal(new[] { QOVHTTPCertificate.Region.GLOBAL }, QOVHTTPCertificate.ValidatedRegions);
        Assert.Equal($"Region: GLOBAL, Certificate Size: {cert.RawData.Length} bytes", QOVHTTPCertificate.GetValidatedCertificatesInfo());
        // A self-signed certificate builds no chain to a trusted root.
        Assert.False(QOVHTTPCertificate.ValidateCertificateChain(cert));

        QOVHTTPCertificate.HandleInvalidCertificate(cert);
        Assert.True(LoginManager.certificateIntrusionNotifiedToUser);
        // The reported issuer is the organisation in the certificate, not the "Pinned Issuer" name
        // passed in above.
        Assert.Equal("Test Org", LoginManager.invalidCertificateIssuer);

        // Both flags are now true, so the combined assertion after the reset fails if either one
        // stays set.
        LoginManager.certificateIntrusionAcknowledgedByUser = true;
        QOVHTTPCertificate.ResetCertificateValidation();
        Assert.False(LoginManager.certificateIntrusionNotifiedToUser || LoginManager.certificateIntrusionAcknowledgedByUser);
        Assert.Equal("MITM", LoginManager.invalidCertificateIssuer);
        Assert.Equal(0, QOVHTTPCertificate.ValidatedCertificateCount);
    }

    [Fact]
    public void A_host_name_the_certificate_does_not_name_is_rejected_even_from_the_cache()
    {
        var cert = TestCertificates.SelfSigned("Pinned Issuer", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(30), dnsName: "service.example");
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(cert, "Pinned Issuer"));

        Assert.True(QOVHTTPCertificate.CheckValidity(cert, "service.example"));
        // The check before this one accepted the same certificate, so a cached acceptance must not
        // skip the comparison of host names.
        Assert.False(QOVHTTPCertificate.CheckValidity(cert, "other.example"));
        Assert.False(QOVHTTPCertificate.CheckValidity(cert, System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch));
    }

    [Fact]
    public void Fingerprint_texts_have_the_pinned_forms()
    {
        var cert = TestCertificates.SelfSigned("Any", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(1));
        var (sha1, sha256) = QOVHTTPCertificate.ComputeCertificateHashes(cert);

        // The two forms differ: SHA-1 is 40 hex digits with no separator, SHA-256 is 32 pairs with
        // 31 dashes between them, both in upper case.
        Assert.Matches("^[0-9A-F]{40}$", sha1);
        Assert.Matches("^([0-9A-F]{2}-){31}[0-9A-F]{2}$", sha256);
        Assert.Equal("Test Org", QOVHTTPCertificate.GetCertificateIssuer(cert));
    }

    /// <summary>
    /// Yields the exception itself first, then each inner one. Null yields nothing, so a missing
    /// exception fails the assertion instead of throwing here.
    /// </summary>
    private static IEnumerable<Exception> Chain(Exception? e)
    {
        for (; e != null; e = e.InnerException) yield return e;
    }
}
