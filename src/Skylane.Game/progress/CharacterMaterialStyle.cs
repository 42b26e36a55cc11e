using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>An older way to dress the plane: a material put on its renderer instead of a whole plane.</summary>
public sealed class CharacterMaterialStyle
{
    public string styleName = "";
    public Material? material;
    public int price;
    public ShopItemPaymentType paymentType = ShopItemPaymentType.LifeTime;
}

/// <summary>A mesh variant of the plane; kept as data, no behaviour reads it.</summary>
public sealed class CharacterMeshStyle
{
    public string styleName = "";
    public Mesh? mesh;
    public int price;
}
