namespace Kelvara.Views;

/// <summary>What a confirmation got in this pass.</summary>
public enum ConfirmationAnswer
{
    NONE,
    YES,
    NO,
}
