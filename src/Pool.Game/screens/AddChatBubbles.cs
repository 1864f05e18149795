using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Screens;

/// <summary>Builds the chat shop: one item per chat pack, in pack order.</summary>
public sealed class AddChatBubbles : Behaviour
{
    /// <summary>One shop item carrying a <see cref="ChatShopController"/>.</summary>
    public GameObject? itemTemplate;
    public GameObject? parent;

    protected override void Start()
    {
        if (itemTemplate is null || parent is null) return;
        for (int i = 0; i < StaticStrings.chatNames.Count; i++)
        {
            var item = Instantiate(itemTemplate);
            item.GetComponent<ChatShopController>()?.fillData(i);
            item.transform.SetParent(parent.transform, false);
            item.transform.localScale = System.Numerics.Vector3.One;
        }
    }
}
