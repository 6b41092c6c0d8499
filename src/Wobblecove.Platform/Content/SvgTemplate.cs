using System.Text;
using System.Xml;

namespace Wobblecove.Platform;

/// <summary>
/// A picture with parameters: an SVG file whose root element declares names and their defaults,
/// <c>data-params="skin=#f2c29b; hair=#6b3a2a; stripes=none"</c>, and uses them anywhere in its text as
/// <c>{{skin}}</c>. A content path picks a variant with arguments after <c>?</c>
/// (<c>art/characters/body.svg?skin=#8d5524&amp;hair=#1b1b1b</c>); names it does not give keep their
/// defaults. Fourteen shirts are one file this way, not fourteen copies that drift apart.
/// </summary>
/// <remarks>
/// A value may only hold letters, digits, space and <c># . , : % _ -</c>: enough for colours, numbers,
/// lengths and keywords such as <c>none</c>, and never a quote, <c>&lt;</c>, <c>&gt;</c>, <c>&amp;</c>,
/// <c>;</c> or a brace, so that a value cannot close the attribute it sits in or add markup to the picture.
/// Every problem is an <see cref="InvalidDataException"/> whose message starts with the name it was given.
/// </remarks>
public sealed class SvgTemplate
{
    public const string ParametersAttribute = "data-params";

    /// <summary>What separates a picture's file from its arguments in a content path.</summary>
    public const char ArgumentsStart = '?';

    private readonly string[] _names;
    private readonly string[] _defaults;

    // The text cut at its placeholders: _literals[i], then the value of parameter _slots[i], ..., then
    // the last literal. Filling in is one pass of appends, with no searching.
    private readonly string[] _literals;
    private readonly int[] _slots;
    private readonly int _literalLength;

    private SvgTemplate(string[] names, string[] defaults, string[] literals, int[] slots)
    {
        _names = names;
        _defaults = defaults;
        _literals = literals;
        _slots = slots;
        foreach (var literal in literals) _literalLength += literal.Length;
    }

    /// <summary>The declared parameter names, in the order the file declares them.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>The declared default of each parameter, in the order of <see cref="Names"/>.</summary>
    public IReadOnlyList<string> Defaults => _defaults;

    /// <summary>
    /// The template in an SVG text, or none when the root element declares no parameters: such a file is a
    /// plain picture, and a <c>{{</c> in it means nothing.
    /// </summary>
    public static SvgTemplate? Parse(string svg, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(svg);
        var declared = RootParameters(svg, nameForErrors);
        if (declared is null) return null;
        var (names, defaults) = ParseParameters(declared, nameForErrors);
        var (literals, slots) = Cut(svg, names, nameForErrors);
        return new SvgTemplate(names, defaults, literals, slots);
    }

    /// <summary>The file part of a picture's content path: everything before the arguments.</summary>
    public static string FileOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int start = path.IndexOf(ArgumentsStart, StringComparison.Ordinal);
        return start < 0 ? path : path[..start];
    }

    /// <summary>
    /// The arguments of a picture's content path, in the order given (none when the path has no <c>?</c>).
    /// Each is <c>name=value</c>, separated by <c>&amp;</c>; a name given twice, a pair without a name or
    /// <c>=</c>, an empty list after <c>?</c> and a value with a character outside the allowed set are refused.
    /// </summary>
    public static List<KeyValuePair<string, string>> ArgumentsOf(string path, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(path);
        var arguments = new List<KeyValuePair<string, string>>();
        int start = path.IndexOf(ArgumentsStart, StringComparison.Ordinal);
        if (start < 0) return arguments;
        var list = path[(start + 1)..];
        if (list.Length == 0) throw Problem(nameForErrors, "the argument list after '?' is empty");
        foreach (var pair in list.Split('&'))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) throw Problem(nameForErrors, $"the argument \"{pair}\" is not name=value");
            var name = pair[..eq];
            var value = pair[(eq + 1)..];
            if (!IsName(name)) throw Problem(nameForErrors, $"the argument \"{pair}\" does not start with a parameter name (a letter, then letters, digits or '_')");
            CheckValue(value, $"the argument {name}", nameForErrors);
            foreach (var (seen, _) in arguments)
            {
                if (seen == name) throw Problem(nameForErrors, $"the argument {name} is given twice");
            }
            arguments.Add(new(name, value));
        }
        return arguments;
    }

    /// <summary>Whether a value keeps to the characters a value may hold (see the remarks of this type).</summary>
    public static bool IsAllowedValue(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (char c in value)
        {
            if (!IsAllowedValueChar(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// The value of every parameter for these arguments (the default where none is given), in the order of
    /// <see cref="Names"/>. An argument this template does not declare is refused.
    /// </summary>
    public string[] ValuesFor(IReadOnlyList<KeyValuePair<string, string>> arguments, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var values = (string[])_defaults.Clone();
        foreach (var (name, value) in arguments)
        {
            int index = Array.IndexOf(_names, name);
            if (index < 0) throw Problem(nameForErrors, $"\"{name}\" is not a parameter of this picture (it has {string.Join(", ", _names)})");
            CheckValue(value, $"the argument {name}", nameForErrors);
            values[index] = value;
        }
        return values;
    }

    /// <summary>
    /// The one content path of the variant these values make: the file, then the values that differ from
    /// their defaults in name order. "?a=1&amp;b=2" and "?b=2&amp;a=1" are one picture, and so are a path
    /// that spells out a default and one that leaves it out.
    /// </summary>
    public string CanonicalPath(string file, string[] values)
    {
        ArgumentNullException.ThrowIfNull(file);
        CheckValueCount(values);
        List<int>? changed = null;
        for (int i = 0; i < _names.Length; i++)
        {
            if (!string.Equals(values[i], _defaults[i], StringComparison.Ordinal)) (changed ??= []).Add(i);
        }
        if (changed is null) return file;
        changed.Sort((a, b) => string.CompareOrdinal(_names[a], _names[b]));
        var path = new StringBuilder(file);
        char separator = ArgumentsStart;
        foreach (int i in changed)
        {
            path.Append(separator).Append(_names[i]).Append('=').Append(values[i]);
            separator = '&';
        }
        return path.ToString();
    }

    /// <summary>The picture's text with every placeholder replaced by its value (values as from <see cref="ValuesFor"/>).</summary>
    public string Fill(string[] values)
    {
        CheckValueCount(values);
        int length = _literalLength;
        foreach (int slot in _slots) length += values[slot].Length;
        var text = new StringBuilder(length);
        for (int i = 0; i < _slots.Length; i++) text.Append(_literals[i]).Append(values[_slots[i]]);
        return text.Append(_literals[^1]).ToString();
    }

    private void CheckValueCount(string[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != _names.Length) throw new ArgumentException($"there are {_names.Length} parameters, not {values.Length} values", nameof(values));
    }

    /// <summary>The root element's data-params as written, or none; the rest of the file is read by the SVG reader later.</summary>
    private static string? RootParameters(string svg, string name)
    {
        var settings = new XmlReaderSettings
        {
            // As for every picture: no document type, so no entity can grow or reach out of the file.
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(svg), settings);
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element) return reader.GetAttribute(ParametersAttribute);
            }
            return null;
        }
        catch (XmlException ex)
        {
            throw new InvalidDataException($"{name}: not a readable SVG file ({ex.Message})", ex);
        }
    }

    private static (string[] Names, string[] Defaults) ParseParameters(string declared, string name)
    {
        var names = new List<string>();
        var defaults = new List<string>();
        foreach (var raw in declared.Split(';'))
        {
            var entry = raw.Trim();
            // "a=1; b=2;" ends in an empty entry; a stray separator is not worth refusing a file for.
            if (entry.Length == 0) continue;
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0) throw Problem(name, $"{ParametersAttribute}: the entry \"{entry}\" is not name=value");
            var parameter = entry[..eq].Trim();
            var value = entry[(eq + 1)..].Trim();
            if (!IsName(parameter)) throw Problem(name, $"{ParametersAttribute}: \"{parameter}\" is not a parameter name (a letter, then letters, digits or '_')");
            if (names.Contains(parameter)) throw Problem(name, $"{ParametersAttribute}: {parameter} is declared twice");
            CheckValue(value, $"the default of {parameter}", name);
            names.Add(parameter);
            defaults.Add(value);
        }
        if (names.Count == 0) throw Problem(name, $"{ParametersAttribute} declares no parameters");
        return ([.. names], [.. defaults]);
    }

    private static (string[] Literals, int[] Slots) Cut(string svg, string[] names, string name)
    {
        var literals = new List<string>();
        var slots = new List<int>();
        int from = 0;
        while (true)
        {
            int open = svg.IndexOf("{{", from, StringComparison.Ordinal);
            if (open < 0) break;
            int nameStart = open + 2, nameEnd = nameStart;
            while (nameEnd < svg.Length && IsNameChar(svg[nameEnd])) nameEnd++;
            var parameter = svg[nameStart..nameEnd];
            bool closed = string.CompareOrdinal(svg, nameEnd, "}}", 0, 2) == 0;
            if (!closed || !IsName(parameter))
            {
                throw Problem(name, $"line {LineOf(svg, open)}: \"{Excerpt(svg, open)}\" is not a parameter in {{{{name}}}} form");
            }
            int index = Array.IndexOf(names, parameter);
            if (index < 0) throw Problem(name, $"line {LineOf(svg, open)}: {{{{{parameter}}}}} is used but {ParametersAttribute} does not declare it");
            literals.Add(svg[from..open]);
            slots.Add(index);
            from = nameEnd + 2;
        }
        literals.Add(svg[from..]);
        return ([.. literals], [.. slots]);
    }

    /// <summary>What a broken placeholder looks like: up to its closing braces when they are near, else a few characters of its line.</summary>
    private static string Excerpt(string text, int open)
    {
        int close = text.IndexOf("}}", open + 2, Math.Min(40, text.Length - open - 2), StringComparison.Ordinal);
        if (close >= 0) return text[open..(close + 2)];
        int end = Math.Min(text.Length, open + 16);
        int newline = text.IndexOf('\n', open, end - open);
        return text[open..(newline >= 0 ? newline : end)];
    }

    private static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++)
        {
            if (text[i] == '\n') line++;
        }
        return line;
    }

    private static void CheckValue(string value, string what, string name)
    {
        foreach (char c in value)
        {
            if (!IsAllowedValueChar(c))
                throw Problem(name, $"{what} holds '{c}'; a value may hold only letters, digits, space and # . , : % _ -");
        }
    }

    private static bool IsAllowedValueChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '#' or '.' or ',' or ':' or '%' or '_' or ' ' or '-';

    private static bool IsName(string text)
    {
        if (text.Length == 0 || !char.IsAsciiLetter(text[0])) return false;
        foreach (char c in text)
        {
            if (!IsNameChar(c)) return false;
        }
        return true;
    }

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

    private static InvalidDataException Problem(string name, string message) => new($"{name}: {message}");
}
