namespace Quibbet.Engine.UI;

/// <summary>
/// The buttons of one screen or dialog that keys, a gamepad and one switch can reach, in the order
/// its layout reads (Tab and the one-switch scan follow it; the arrows go by where the buttons lie),
/// and the one that has the focus when it opens. Put it on the screen's or dialog's root and say the
/// order once there. The newest open group whose canvas takes input has the focus
/// (<see cref="FocusNavigator"/>); a group with no pressable button is passed over.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    private readonly List<Button> _order = new();

    /// <summary>The buttons in focus order.</summary>
    public IReadOnlyList<Button> Order => _order;

    /// <summary>The button that has the focus when the group opens (the first pressable one when this gives none).</summary>
    public Func<Button?>? Primary { get; set; }

    /// <summary>The group opens with nothing focused: a press does nothing until an arrow, Tab or the scan puts the focus on its primary.</summary>
    public bool OpensUnfocused { get; set; }

    /// <summary>The focused button while the group is open; kept while a dialog above it has the focus.</summary>
    public Button? Focused { get; internal set; }

    internal bool Opened;
    internal long Stamp;

    /// <summary>Sets the focus order (missing buttons are left out).</summary>
    public FocusGroup SetOrder(params Button?[] buttons)
    {
        _order.Clear();
        foreach (var b in buttons) if (b != null && !_order.Contains(b)) _order.Add(b);
        return this;
    }

    /// <summary>Puts <paramref name="button"/> into the order before <paramref name="before"/> (at the end when that is not in it).</summary>
    public void Insert(Button button, Button? before = null)
    {
        if (_order.Contains(button)) return;
        int at = before == null ? -1 : _order.IndexOf(before);
        if (at < 0) _order.Add(button); else _order.Insert(at, button);
    }

    /// <summary>Moves the focus to <paramref name="button"/> when it is one of the group's and can be pressed.</summary>
    public bool Focus(Button? button)
    {
        if (button == null || !_order.Contains(button) || !FocusNavigator.IsTarget(button)) return false;
        Focused = button;
        Opened = true;
        sceneObject.Runtime.UI.Focus.Moved(this);
        return true;
    }

    protected override void OnEnable() => sceneObject.Runtime.UI.Focus.Register(this);
    protected override void OnDisable() => sceneObject.Runtime.UI.Focus.Unregister(this);
}
