namespace Selvio.Tests.Notes; internal static class NotesChildProcess { public static int OpenDatabase(string[] a) => 0; }
