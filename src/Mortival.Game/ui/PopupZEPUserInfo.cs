using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The account popup's info panel: the five display strings (user name, wallet address, in-game balance, the
/// wallet's token and ether balances), their labels and the five action buttons, which the account popup wires.
/// <see cref="UpdateInfo"/> shows the strings; it runs once before the first frame and whenever the popup copies
/// a new account record in. Main thread only.
/// </summary>
public class PopupZEPUserInfo : Component
{
    /// <summary>What a label shows for a value the account record does not have.</summary>
    public const string NoValue = "-";

    /// <summary>The longest wallet address the label shows whole; a longer one keeps its start and end.</summary>
    public const int MaxAddressLength = 24;

    public string? userName;
    public string? userAddress;
    public string? userIngameBalance;
    public string? userVLMBlance;
    public string? userETHBalance;

    public Label? userNameText;
    public Label? userAddressText;
    public Label? userIngameBalanceText;
    public Label? userVLMBlanceText;
    public Label? userETHBalanceText;

    public Button? m_getFreeZEPToken;
    public Button? m_withdrawButton;
    public Button? m_depositButton;
    public Button? m_closeButton;
    public Button? m_signOut;

    protected override void OnStart() => UpdateInfo();

    /// <summary>Puts each display string into its label (each label only when set).</summary>
    public void UpdateInfo()
    {
        Show(userNameText, userName);
        Show(userAddressText, ShortAddress(userAddress));
        Show(userIngameBalanceText, userIngameBalance);
        Show(userVLMBlanceText, userVLMBlance);
        Show(userETHBalanceText, userETHBalance);
    }

    /// <summary>The address as its label shows it: whole up to <see cref="MaxAddressLength"/> characters, else its
    /// first 12 and last 10 around an ellipsis (a chain address is 42 characters, wider than the row).</summary>
    public static string? ShortAddress(string? address) =>
        address is { Length: > MaxAddressLength } ? $"{address[..12]}…{address[^10..]}" : address;

    private static void Show(Label? label, string? value)
    {
        if (label != null)
            label.Text = string.IsNullOrEmpty(value) ? NoValue : value;
    }
}
