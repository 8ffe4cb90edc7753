namespace Kelvara.Views;

/// <summary>A prefix and an edit's description, joined anew only when the description changed, so a pass that shows it allocates nothing.</summary>
public sealed class EditText(string prefix)
{
    private string _description = "";
    private string _text = "";

    public string Of(string description)
    {
        if (!ReferenceEquals(description, _description))
        {
            _description = description;
            _text = prefix + description;
        }

        return _text;
    }
}
