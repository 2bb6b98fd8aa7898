using Engine;
using Engine.UI;

namespace velmora;

/// <summary>The battle screen's warning overlay: shown red at 100/255 with a fade group that the flash drives.</summary>
static class WarningOverlay
{
    public static CanvasGroup? Show(GameObject? warning)
    {
        if (warning == null || warning.IsDestroyed) return null;
        var group = warning.GetComponent<CanvasGroup>() ?? warning.AddComponent<CanvasGroup>();
        warning.SetActive(true);
        var image = warning.GetComponent<Image>();
        if (image != null) image.color = new Color(1, 0, 0, 100f / 255f);
        return group;
    }

    public static void Hide(GameObject? warning)
    {
        if (warning != null && !warning.IsDestroyed) warning.SetActive(false);
    }
}
