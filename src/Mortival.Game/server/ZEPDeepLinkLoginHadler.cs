using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The login screen's wallet-app panel: its button and the web login it starts.</summary>
public class ZEPDeepLinkLoginHadler : BasePopup
{
    public Button? m_okButton;
    public WalletDeeplinks? deepLink;

    public void OnDeepLink()
    {
    }
}
