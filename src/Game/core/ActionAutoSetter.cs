namespace BrickDuel.Game;

/// <summary>
/// One call both binds and unbinds, so each binding set is written once. Adding appends (even a
/// handler already present); removing takes out the last equal entry. The ref form names the event
/// once and stores the new list back; the value form returns it for the caller to store.
/// </summary>
public static class ActionAutoSetter
{
    public static void Setting(ref Action? e, Action handler, bool isAdd) => e = Set(e, handler, isAdd);
    public static void Setting<T>(ref Action<T>? e, Action<T> handler, bool isAdd) => e = Set(e, handler, isAdd);
    public static void Setting<T1, T2>(ref Action<T1, T2>? e, Action<T1, T2> handler, bool isAdd) => e = Set(e, handler, isAdd);
    public static void Setting<TR>(ref Func<TR>? e, Func<TR> handler, bool isAdd) => e = Set(e, handler, isAdd);
    public static void Setting<T, TR>(ref Func<T, TR>? e, Func<T, TR> handler, bool isAdd) => e = Set(e, handler, isAdd);
    public static void Setting<T1, T2, TR>(ref Func<T1, T2, TR>? e, Func<T1, T2, TR> handler, bool isAdd) => e = Set(e, handler, isAdd);

    public static Action? Setting(Action? e, Action handler, bool isAdd) => Set(e, handler, isAdd);
    public static Action<T>? Setting<T>(Action<T>? e, Action<T> handler, bool isAdd) => Set(e, handler, isAdd);
    public static Action<T1, T2>? Setting<T1, T2>(Action<T1, T2>? e, Action<T1, T2> handler, bool isAdd) => Set(e, handler, isAdd);
    public static Func<TR>? Setting<TR>(Func<TR>? e, Func<TR> handler, bool isAdd) => Set(e, handler, isAdd);
    public static Func<T, TR>? Setting<T, TR>(Func<T, TR>? e, Func<T, TR> handler, bool isAdd) => Set(e, handler, isAdd);
    public static Func<T1, T2, TR>? Setting<T1, T2, TR>(Func<T1, T2, TR>? e, Func<T1, T2, TR> handler, bool isAdd) => Set(e, handler, isAdd);

    private static TD? Set<TD>(TD? e, TD handler, bool isAdd) where TD : Delegate =>
        (TD?)(isAdd ? Delegate.Combine(e, handler) : Delegate.Remove(e, handler));
}
