using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The collection popup's frame: a dimmed background, a close button and the table that holds the window.</summary>
public sealed class CollectionPopup : Component
{
    public UIButton _BackGround = null!;
    public UIButton _CloseButton = null!;
    public GameObject _Table = null!;
    public Action<bool>? _CloseTable;

    /// <summary>Either a press on the background closes the popup, or its close button does.</summary>
    public void Init(bool useBackGroundClose, Action<bool> clickCloseButton)
    {
        _CloseTable = clickCloseButton;
        _BackGround.OnClick = Close;
        _CloseButton.OnClick = Close;
        _BackGround.GameObject.SetActive(useBackGroundClose);
        _CloseButton.GameObject.SetActive(!useBackGroundClose);
        // Escape closes the topmost popup
        if (GameObject.GetComponent<UIPopup>() is UIPopup popup) popup.OnClose = Close;
    }

    public void Close() => _CloseTable?.Invoke(false);
}
