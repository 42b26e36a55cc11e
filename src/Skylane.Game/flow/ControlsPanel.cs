using Skylane.Engine;
using Skylane.Game.Audio;

namespace Skylane.Game.Flow;

/// <summary>
/// The controls help the menu opens over itself. It always opens on the touch help; the keyboard help and the
/// gamepad help are a tab away for players at a desk.
/// </summary>
public class ControlsPanel : Behaviour
{
    public GameObject computerPanel;
    public GameObject mobilePanel;
    public GameObject backGround;

    /// <summary>The gamepad help (optional).</summary>
    public GameObject gamepadPanel;

    /// <summary>The tabs' backgrounds, coloured to show which help is up (optional).</summary>
    public Image mobileTab;
    public Image computerTab;
    public Image gamepadTab;
    public Color selectedTabColor = Color.White;
    public Color tabColor = new(1f, 1f, 1f, 0.25f);

    protected override void OnEnable()
    {
        mobilePanel.SetActive(true);
        computerPanel.SetActive(false);
        gamepadPanel?.SetActive(false);
        backGround.SetActive(true);
        ColourTabs();
    }

    public void CloseBtn()
    {
        AudioManager.Instance.PlayClickButtonSound();
        backGround.SetActive(false);
        GameObject.SetActive(false);
    }

    public void MobileTabBtn() => ShowTab(mobilePanel);

    public void ComputerTabBtn() => ShowTab(computerPanel);

    public void GamepadTabBtn() => ShowTab(gamepadPanel);

    private void ShowTab(GameObject panel)
    {
        if (panel.ActiveSelf)
        {
            return;
        }
        AudioManager.Instance.PlayClickButtonSound();
        mobilePanel.SetActive(panel == mobilePanel);
        computerPanel.SetActive(panel == computerPanel);
        gamepadPanel?.SetActive(panel == gamepadPanel);
        ColourTabs();
    }

    private void ColourTabs()
    {
        Colour(mobileTab, mobilePanel);
        Colour(computerTab, computerPanel);
        Colour(gamepadTab, gamepadPanel);
    }

    private void Colour(Image? tab, GameObject? panel)
    {
        if (tab is not null)
        {
            tab.color = panel is { ActiveSelf: true } ? selectedTabColor : tabColor;
        }
    }
}
