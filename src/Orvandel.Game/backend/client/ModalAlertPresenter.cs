using Orvandel.Engine;

namespace ZorvClient.Backend;

/// <summary>
/// Shows native alerts as engine-drawn modals (<see cref="AlertModal"/>) in the running engine's active scene; the
/// host draws them with the rest of the interface. Without a running engine (tools, some tests) the alert is only
/// logged.
/// </summary>
public sealed class ModalAlertPresenter : INativeAlert
{
    readonly INativeAlert fallback = new NativeAlert.LoggedAlert();

    public void Show(NativeAlertRequest alert)
    {
        ArgumentNullException.ThrowIfNull(alert);

        var engine = GameEngine.Current;
        if (engine == null || !engine.IsStarted || engine.HasQuit)
        {
            fallback.Show(alert);
            return;
        }

        // The log line names the buttons too: a headless run has no other way to show what the player may do.
        Log.Info($"alert: {alert.Title}: {alert.Message} {string.Join(" ", alert.Buttons.Select(b => $"[{b.Text}]"))}");
        AlertModal.Show(engine.ActiveScene, alert);
    }
}
