using System.Diagnostics.CodeAnalysis;

// Types that own disposable fields without being disposable themselves, each with why its owner never disposes it.
// New code is held to the rule; these stand as they are.

[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:Engine.MonoGameHost.DesktopHost", Justification = "The host runs once per process; the game and its devices end with its Run.")]
