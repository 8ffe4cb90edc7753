/*
 * Turns JSON text into plain objects by recursive descent, in one left-to-right pass without
 * backtracking. Parse creates a parser for one text, and ReadValue picks a reader from the first
 * character; objects and arrays call back into ReadValue for what they contain. The readers share
 * one cursor, and each leaves it just past what it consumed, so the next can carry on from there.
 * The first mismatch throws and no partial result is returned.
 */
using System.Globalization;
using System.Text;

namespace Kelvara.Storage;

/// <summary>
/// A small JSON parser for settings files: objects become dictionaries (the last of repeated keys
/// wins), arrays lists, numbers doubles. Besides standard JSON it takes the escapes \a and \0 that
/// the settings writer uses. Throws <see cref="FormatException"/> on anything else.
/// </summary>
internal sealed class JsonTextParser
{
    // Deeper nesting than any settings file has; a bound keeps damaged input off the stack's limit.
    private const int MAX_DEPTH = 32;

    private readonly string _text;
    /// <summary>
    /// Index of the next unread character, from 0 up to the text's length; look-ahead code must
    /// check the bound before indexing.
    /// </summary>
    private int _position;

    private JsonTextParser(string text) => _text = text;

    public static object? Parse(string text)
    {
        var parser = new JsonTextParser(text);
        var value = parser.ReadValue(0);
        parser.SkipWhitespace();
        // Without this check, input such as "1 2" would be accepted as 1.
        if (parser._position != text.Length)
        {
            throw parser.Error("text after the end of the value");
        }

        return value;
    }

    private object? ReadValue(int depth)
    {
        // The outermost value has depth 0 and each container adds one, so 33 nested empty arrays
        // pass, while a value inside the innermost has depth 33 and throws.
        if (depth > MAX_DEPTH)
        {
            throw Error("nested too deeply");
        }

        SkipWhitespace();
        if (_position >= _text.Length)
        {
            throw Error("unexpected end");
        }

        var c = _text[_position];
        switch (c)
        {
            case '{':
                return ReadObject(depth);
            case '[':
                return ReadArray(depth);
            case '"':
                return ReadString();
            case 't':
                ReadLiteral("true");
                return true;
            case 'f':
                ReadLiteral("false");
                return false;
            case 'n':
                ReadLiteral("null");
                return null;
            default:
                if (c == '-' || char.IsAsciiDigit(c))
                {
                    return ReadNumber();
                }

                throw Error($"unexpected '{c}'");
        }
    }

    private Dictionary<string, object?> ReadObject(int depth)
    {
        var members = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Steps over the opening brace that ReadValue saw but did not consume.
        _position++;
        SkipWhitespace();
        if (TryTake('}'))
        {
            return members;
        }

        while (true)
        {
            SkipWhitespace();
            // Also rejects a trailing comma: after {"a":1, the loop demands another quoted name,
            // so a closing brace fails here.
            if (_position >= _text.Length || _text[_position] != '"')
            {
                throw Error("a member name was expected");
            }

            var key = ReadString();
            SkipWhitespace();
            Expect(':');
            // The indexer overwrites, where Add would throw on a repeated key.
            members[key] = ReadValue(depth + 1);
            SkipWhitespace();
            if (TryTake('}'))
            {
                return members;
            }

            Expect(',');
        }
    }

    private List<object?> ReadArray(int depth)
    {
        var items = new List<object?>();
        _position++;
        SkipWhitespace();
        if (TryTake(']'))
        {
            return items;
        }

        while (true)
        {
            // After a comma a value must follow, so [1,] fails inside ReadValue on the bracket.
            items.Add(ReadValue(depth + 1));
            SkipWhitespace();
            if (TryTake(']'))
            {
                return items;
            }

            Expect(',');
        }
    }

    private string ReadString()
    {
        _position++;
        var value = new StringBuilder();
        while (true)
        {
            if (_position >= _text.Length)
            {
                throw Error("unterminated string");
            }

            // Moves past the character before testing it, so the closing quote is already consumed
            // on return.
            var c = _text[_position++];
            if (c == '"')
            {
                return value.ToString();
            }

            if (c != '\\')
            {
                value.Append(c);
                continue;
            }

            if (_position >= _text.Length)
            {
                throw Error("unterminated escape");
            }

            var escape = _text[_position++];
            value.Append(escape switch
            {
                '"' => '"',
                '\\' => '\\',
                '/' => '/',
                'a' => '\a',
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                '0' => '\0',
                'u' => ReadCodeUnit(),
                _ => throw Error($"unknown escape '\\{escape}'"),
            });
        }
    }

    private char ReadCodeUnit()
    {
        // The length test comes first because AsSpan would throw a different exception type on a
        // short tail.
        if (_position + 4 > _text.Length
            || !ushort.TryParse(_text.AsSpan(_position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
        {
            throw Error("a \\u escape needs four hexadecimal digits");
        }

        _position += 4;
        return (char)code;
    }

    /// <summary>
    /// Checks the shape by moving the cursor, then converts the whole slice: -12.5e+3 passes sign,
    /// digits, fraction and exponent and gives -12500. The invariant culture keeps the point a
    /// decimal separator on every system.
    /// </summary>
    private double ReadNumber()
    {
        var start = _position;
        TryTake('-');
        if (!TakeDigits())
        {
            throw Error("a digit was expected");
        }

        if (TryTake('.') && !TakeDigits())
        {
            throw Error("a digit was expected after the decimal point");
        }

        if (TryTake('e') || TryTake('E'))
        {
            if (!TryTake('+'))
            {
                TryTake('-');
            }

            if (!TakeDigits())
            {
                throw Error("a digit was expected in the exponent");
            }
        }

        return double.Parse(_text.AsSpan(start, _position - start), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private bool TakeDigits()
    {
        var start = _position;
        while (_position < _text.Length && char.IsAsciiDigit(_text[_position]))
        {
            _position++;
        }

        // False means no digit was found, which callers turn into an error.
        return _position > start;
    }

    private void ReadLiteral(string literal)
    {
        // A text that ends early compares unequal, so "tru" throws. Letters after a match are left
        // for the caller, which rejects "truex" at the x.
        if (string.CompareOrdinal(_text, _position, literal, 0, literal.Length) != 0)
        {
            throw Error("unknown literal");
        }

        _position += literal.Length;
    }

    private void SkipWhitespace()
    {
        while (_position < _text.Length && _text[_position] is ' ' or '\t' or '\n' or '\r')
        {
            _position++;
        }
    }

    /// <summary>
    /// Moves the cursor only on a match, so callers can probe for optional characters; at the end
    /// of the text it returns false.
    /// </summary>
    private bool TryTake(char c)
    {
        if (_position < _text.Length && _text[_position] == c)
        {
            _position++;
            return true;
        }

        return false;
    }

    private void Expect(char c)
    {
        if (!TryTake(c))
        {
            throw Error($"'{c}' was expected");
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in expressions such as
    /// the escape switch. The position is zero-based and is wherever the cursor stopped, which for
    /// an unknown escape is just after it.
    /// </summary>
    private FormatException Error(string what) => new($"JSON: {what} at character {_position}");
}
