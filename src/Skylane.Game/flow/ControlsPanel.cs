using Skylane.Engine;
using Skylane.Game.Audio;

namespace Skylane.Game.Flow;

/// <summary>
/// The controls help the menu opens over itself. It always opens on the touch help; the keyboard help is a
/// tab away for players at a desk.
/// </summary>
public class ControlsPanel : Behaviour
{
    public GameObject? computerPanel;
    public GameObject? mobilePanel;
    public GameObject? backGround;

    /// <summary>The two tabs' backgrounds, coloured to show which help is up (optional).</summary>
    public Image? mobileTab;
    public Image? computerTab;
    public Color selectedTabColor = Color.White;
    public Color tabColor = new(1f, 1f, 1f, 0.25f);

    protected override void OnEnable()
    {
        mobilePanel!.SetActive(true);
        computerPanel!.SetActive(false);
        backGround!.SetActive(true);
        ColourTabs();
    }

    public void CloseBtn()
    {
        AudioManager.instance!.PlayClickButtonSound();
        backGround!.SetActive(false);
        GameObject.SetActive(false);
    }

    public void MobileTabBtn() => ShowTab(mobile: true);

    public void ComputerTabBtn() => ShowTab(mobile: false);

    private void ShowTab(bool mobile)
    {
        if (mobilePanel!.ActiveSelf == mobile)
        {
            return;
        }
        AudioManager.instance!.PlayClickButtonSound();
        mobilePanel.SetActive(mobile);
        computerPanel!.SetActive(!mobile);
        ColourTabs();
    }

    private void ColourTabs()
    {
        bool mobile = mobilePanel!.ActiveSelf;
        if (mobileTab is not null)
        {
            mobileTab.color = mobile ? selectedTabColor : tabColor;
        }
        if (computerTab is not null)
        {
            computerTab.color = mobile ? tabColor : selectedTabColor;
        }
    }
}
