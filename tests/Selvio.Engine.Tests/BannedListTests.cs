/*
 * Reads the ids out of BannedSymbols.txt and looks each one up by reflection, one theory case per
 * entry. Entries supplies the ids, Resolves splits an id into kind, type, member and parameters,
 * and FindType and DocName find the type and spell parameter types as the ids do. A second theory
 * feeds in misspelt ids, so a lookup that accepted everything would fail too.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace EngineTests;

/// <summary>
/// The analyzer passes over an entry of the tests' banned list that names no symbol, so a misspelt entry
/// would quietly let its pause or clock back in: every entry must name a member that exists.
/// </summary>
public class BannedListTests
{
    /// <summary>
    /// The compiler passes in this source file's own path, and two steps up from it is the tests
    /// folder, so the list is read from the source tree.
    /// </summary>
    private static string ListPath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "BannedSymbols.txt");

    public static TheoryData<string> Entries()
    {
        var data = new TheoryData<string>();
        foreach (var line in File.ReadLines(ListPath()))
        {
            var entry = line.Trim();
            if (entry.Length == 0 || entry.StartsWith("//", StringComparison.Ordinal)) continue;
            // The id ends at the first semicolon; a message after it may hold more of them.
            data.Add(entry.Split(';', 2)[0]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Every_banned_entry_names_an_existing_symbol(string id)
    {
        Assert.True(Resolves(id), id + " names no symbol: the analyzer would ban nothing with it");
    }

    [Theory]
    [InlineData("M:System.Threading.Thread.Sleep(System.Int64)")]
    [InlineData("P:System.DateTime.Later")]
    [InlineData("T:System.Diagnostics.Stopwach")]
    [InlineData("M:System.Threading.SpinWait.SpinUntil(System.Func{System.Int32},System.Int32)")]
    public void A_misspelt_entry_is_told_apart(string id) => Assert.False(Resolves(id));

    /// <summary>Whether a documentation id (T:, P:, M: with parameter types) names a public member of the runtime.</summary>
    private static bool Resolves(string id)
    {
        var kind = id[..2];
        var rest = id[2..];
        if (kind == "T:") return FindType(rest) != null;
        // Sleep(System.Int64) gives System.Int64, empty brackets give an empty string that fits
        // only a method without parameters, and no brackets give null, which accepts any overload.
        var parameters = rest.IndexOf('(') is var open and >= 0 ? rest[(open + 1)..^1] : null;
        // The parameters are cut off before the last dot is sought, because their type names
        // contain dots too.
        var name = parameters == null ? rest : rest[..rest.IndexOf('(')];
        var dot = name.LastIndexOf('.');
        var type = FindType(name[..dot]);
        var member = name[(dot + 1)..];
        if (type == null) return false;
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        return kind switch
        {
            "P:" => type.GetProperty(member, all) != null,
            "F:" => type.GetField(member, all) != null,
            "M:" => type.GetMethods(all).Any(m => m.Name == member
                && (parameters == null || string.Join(",", m.GetParameters().Select(p => DocName(p.ParameterType))) == parameters)),
            _ => false,
        };
    }

    private static Type? FindType(string name) =>
        AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(name)).FirstOrDefault(t => t != null);

    private static string DocName(Type type)
    {
        if (!type.IsGenericType) return type.FullName!;
        // The definition of Func of int is named System.Func`1; cut at the backtick and given its
        // arguments it becomes System.Func{System.Int32}.
        var definition = type.GetGenericTypeDefinition().FullName!;
        return definition[..definition.IndexOf('`')] + "{" + string.Join(",", type.GetGenericArguments().Select(DocName)) + "}";
    }
}
