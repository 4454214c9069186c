namespace BrenkCommon.Core;

/// <summary>Small call helpers.</summary>
public static class CoreUtility
{
    /// <summary>Calls <paramref name="action"/> with the two arguments when it is set; nothing otherwise.</summary>
    public static void SafeCall<T1, T2>(Action<T1, T2>? action, T1 arg1, T2 arg2) => action?.Invoke(arg1, arg2);

    public static void SafeCall<T1>(Action<T1>? action, T1 arg1) => action?.Invoke(arg1);

    public static void SafeCall(Action? action) => action?.Invoke();
}
