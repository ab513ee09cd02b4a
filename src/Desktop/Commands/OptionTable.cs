using System.CommandLine;
using System.CommandLine.Parsing;

namespace Moltgrip.Desktop.Commands;

/// <summary>Reads one option's text; false refuses it.</summary>
public delegate bool ValueReader<TValue>(string text, out TValue value);

/// <summary>
/// The options of one verb, each declared once: its name, the placeholder and text shown in the help, how its text
/// is read and where the value goes in <typeparamref name="TOptions"/>. <see cref="AddTo"/> puts them on a
/// System.CommandLine command; <see cref="TryRead"/> fills a new <typeparamref name="TOptions"/> from a parse of it with
/// the options that were given (the rest keep the defaults of <typeparamref name="TOptions"/>).
/// </summary>
/// <remarks>
/// A refused value becomes a parse error "NAME needs WHAT, got 'TEXT'.", so every message names the option. Build a
/// table per parse (the symbols it creates belong to one command tree); not thread-safe.
/// </remarks>
public sealed class OptionTable<TOptions> where TOptions : new()
{
    private readonly List<(Symbol Symbol, Action<TOptions, ParseResult> Apply)> _entries = new();
    private readonly List<Func<TOptions, string?>> _checks = new();

    /// <summary>An option without a value: given means true.</summary>
    public OptionTable<TOptions> Flag(string name, string description, Action<TOptions> set)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        _entries.Add((option, (o, r) =>
        {
            if (Given(r, option)) set(o);
        }));
        return this;
    }

    /// <summary>
    /// An option with one value. <paramref name="needs"/> says what the value must be ("a whole number from 1 to 10"),
    /// for the message when <paramref name="reader"/> refuses it.
    /// </summary>
    public OptionTable<TOptions> Value<TValue>(string name, string helpName, string description, string needs, ValueReader<TValue> reader, Action<TOptions, TValue> set)
    {
        var option = new Option<TValue>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result => ReadToken(result, name, needs, reader),
        };
        _entries.Add((option, (o, r) =>
        {
            if (Given(r, option)) set(o, r.GetValue(option)!);
        }));
        return this;
    }

    /// <summary>A required positional argument, such as a file path.</summary>
    public OptionTable<TOptions> Argument<TValue>(string name, string description, string needs, ValueReader<TValue> reader, Action<TOptions, TValue> set)
    {
        var argument = new Argument<TValue>(name)
        {
            Description = description,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result => ReadToken(result, name, needs, reader),
        };
        _entries.Add((argument, (o, r) => set(o, r.GetValue(argument)!)));
        return this;
    }

    /// <summary>A rule across options: <paramref name="problem"/> gives the message for options it refuses, else null.</summary>
    public OptionTable<TOptions> Check(Func<TOptions, string?> problem)
    {
        _checks.Add(problem);
        return this;
    }

    /// <summary>Puts the table's options and arguments on <paramref name="command"/>.</summary>
    public void AddTo(Command command)
    {
        foreach (var (symbol, _) in _entries)
        {
            if (symbol is Option option) command.Options.Add(option);
            else command.Arguments.Add((System.CommandLine.Argument)symbol);
        }
    }

    /// <summary>
    /// The options <paramref name="result"/> asked for; false with the first parse error or refused rule. Options
    /// not given keep their defaults.
    /// </summary>
    public bool TryRead(ParseResult result, out TOptions options, out string? error)
    {
        options = new TOptions();
        // An option's own complaint says more than the stray token it leaves behind ("--table --runs 3").
        var first = result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? result.Errors.FirstOrDefault();
        error = first?.Message;
        if (error != null) return false;
        foreach (var (_, apply) in _entries) apply(options, result);
        foreach (var check in _checks)
        {
            error = check(options);
            if (error != null) return false;
        }
        return true;
    }

    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    private static TValue ReadToken<TValue>(ArgumentResult result, string name, string needs, ValueReader<TValue> reader)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // The parser hands an option the next word even when that is another option.
        if (text.StartsWith("--", StringComparison.Ordinal))
        {
            result.AddError($"{name} needs a value, got the option '{text}'.");
            return default!;
        }
        if (reader(text, out var value)) return value;
        result.AddError($"{name} needs {needs}, got '{text}'.");
        return default!;
    }
}
