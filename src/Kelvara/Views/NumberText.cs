using System.Globalization;

namespace Kelvara.Views;

/// <summary>A number written in one format, anew only when the number changed, so that a pass that shows it allocates nothing.</summary>
public sealed class NumberText(string format)
{
    private float _value = float.NaN;
    private string _text = "";

    public string Of(float value)
    {
        if (!value.Equals(_value))
        {
            _value = value;
            _text = value.ToString(format, CultureInfo.InvariantCulture);
        }

        return _text;
    }
}
