namespace Kelvara.Views;

/// <summary>A text drawn every pass from a value: made anew only when the value changes, so a pass that shows the same allocates nothing.</summary>
public sealed class TextCache<T>(Func<T, string> make)
{
    private T? _value;
    private string? _text;

    public string For(T value)
    {
        if (_text is null || !EqualityComparer<T>.Default.Equals(value, _value))
        {
            _value = value;
            _text = make(value);
        }

        return _text;
    }
}
