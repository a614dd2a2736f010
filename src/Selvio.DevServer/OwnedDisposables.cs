using System.Diagnostics.CodeAnalysis;

// Types that own disposable fields without being disposable themselves, each with why its owner never disposes it.
// New code is held to the rule; these stand as they are.

[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:SelvioDevServer.Streaming.DownloadSink", Justification = "A sink lives as long as its download's request; its signal is left to the collector with it.")]
