/*
 * Checks Ini against a simple model by applying random edits to both and comparing the results.
 * The model is a dictionary of sections, each a dictionary of keys, and both levels ignore case as
 * the file format does. After the last edit a new Ini on the same path reads everything back, and
 * values, section names and key names must agree with the model.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Ostrel.Util;

namespace Ostrel.Tests.Config;

public sealed class IniEditSequenceTests
{
    /// <summary>
    /// Five spellings make three distinct names, so random edits often hit an existing entry under
    /// another case. The keys below are built the same way.
    /// </summary>
    private static readonly string[] s_sections = ["a", "A", "b", "Sec 1", "sec 1"];
    private static readonly string[] s_keys = ["x", "X", "y", "key two", "KEY TWO"];

    // Characters that matter to the format ('=', ';', brackets, quotes, blanks) plus some Windows-1252 letters.
    private const string ValueAlphabet = "ab =;[]\"'#é€\t";

    [Property(MaxTest = 100)]
    public Property Any_sequence_of_edits_reads_back_like_a_case_insensitive_dictionary((byte Op, byte Section, byte Key, string? Middle)[] edits)
    {
        using var folder = new TemporaryFolder();
        var ini = new Ini(folder.Combine("edits.ini"));
        var model = new Dictionary<string, Dictionary<string, string>>(StringComparer.OrdinalIgnoreCase);

        // At most 25 edits are applied, which bounds the file work of a run; longer generated
        // sequences are cut.
        foreach (var (op, s, k, middle) in edits.Take(25))
        {
            string section = s_sections[s % s_sections.Length];
            string key = s_keys[k % s_keys.Length];
            // Two of the four remainders write, so entries build up faster than the removals take
            // them away. An op of 6 gives 2 and removes a key.
            switch (op % 4)
            {
                case 0:
                case 1:
                    // Values that neither start nor end with a blank or a quote read back exactly.
                    string value = "v" + new string((middle ?? "").Select(c => ValueAlphabet[c % ValueAlphabet.Length]).ToArray()) + "v";
                    ini.WriteValue(section, key, value);
                    if (!model.TryGetValue(section, out var keys)) model[section] = keys = new(StringComparer.OrdinalIgnoreCase);
                    keys[key] = value;
                    break;
                case 2:
                    ini.RemoveValue(section, key);
                    // The emptied section stays in the model on purpose: removing the last key
                    // must leave the section header in the file.
                    if (model.TryGetValue(section, out var held)) held.Remove(key);
                    break;
                default:
                    ini.RemoveSection(section);
                    model.Remove(section);
                    break;
            }
        }

        // The largest buffer keeps long lists and values from being cut, which would look like a
        // mismatch.
        var reopened = new Ini(ini.IniFile) { BufferLen = 32767 };
        // Each written value starts with "v", so "<missing>" cannot be confused with a stored one.
        bool valuesMatch = s_sections.All(section => s_keys.All(key =>
            reopened.ReadValue(section, key, "<missing>") ==
            (model.TryGetValue(section, out var keys) && keys.TryGetValue(key, out var value) ? value : "<missing>")));
        reopened.ReadSections(out string[] sections);
        // An empty list is read as a single empty string, so empty names are dropped before
        // comparing.
        bool sectionsMatch = sections.Where(name => name.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase)
            .SetEquals(model.Keys);
        bool keyListsMatch = model.All(entry =>
        {
            reopened.ReadValues(entry.Key, out string[] names);
            // The set comparison would hide a key stored twice under different case; the count
            // catches it.
            return names.Where(name => name.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase).SetEquals(entry.Value.Keys)
                && names.Count(name => name.Length > 0) == entry.Value.Count;
        });
        return (valuesMatch && sectionsMatch && keyListsMatch).ToProperty();
    }
}
