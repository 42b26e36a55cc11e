using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>An older way to dress the plane: a material put on its renderer instead of a whole plane.</summary>
public sealed class CharacterMaterialStyle
{
    public string styleName = "";
    public Material? material;
    public int price;
    public ShopItemPaymentType paymentType = ShopItemPaymentType.LifeTime;

    public string UnlockedKey => styleName + "Unlocked";

    private string SAVED_DAY_TIME_PPK => UnlockTime.KeyPrefix + styleName;

    public bool CheckIfSavedTimeKey() => UnlockTime.HasKey(SAVED_DAY_TIME_PPK);

    public void SetDayTimeValue() => UnlockTime.Start(SAVED_DAY_TIME_PPK);

    public double TimeRemains() => UnlockTime.Remains(SAVED_DAY_TIME_PPK);

    /// <summary>
    /// Put the selected style's material on <paramref name="renderer"/>; a time-limited style whose 24 hours are
    /// over is locked again and style 0 is put on instead.
    /// </summary>
    public static void ApplySelected(CharacterMaterialStyle[] styles, Renderer? renderer)
    {
        if (renderer is null)
        {
            return;
        }
        SaveManager saves = SaveManager.Instance;
        SaveState save = saves.Record;
        CharacterMaterialStyle style = styles[save.CurrentSelectedStyle];
        Material? material;
        if (style.paymentType == ShopItemPaymentType.LifeTime || !style.CheckIfSavedTimeKey() || style.TimeRemains() != 0.0)
        {
            material = style.material;
        }
        else
        {
            Dictionary<string, int> flags = SaveManager.Instance.UnlockFlags;
            if (!flags.ContainsKey(style.UnlockedKey))
            {
                return;
            }
            flags[style.UnlockedKey] = 0;
            save.CurrentSelectedStyle = 0;
            saves.Save();
            material = styles[0].material;
        }
        renderer.material = material;
    }
}

/// <summary>A mesh variant of the plane; kept as data, no behaviour reads it.</summary>
public sealed class CharacterMeshStyle
{
    public string styleName = "";
    public Mesh? mesh;
    public int price;
}
