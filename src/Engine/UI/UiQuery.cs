namespace Tarvex.Engine.Ui;

/// <summary>Finding widgets the way a person does: by what they show. Used by test drivers and scripts.</summary>
public static class UiQuery
{
    /// <summary>The visible label whose text is exactly <paramref name="text"/>, topmost first; null when none is.</summary>
    public static Label? FindLabel(Scene scene, string text)
    {
        var labels = new List<Label>();
        foreach (Canvas canvas in scene.Ui.Canvases) canvas.Object.GetComponentsInChildren(labels);
        for (int i = labels.Count - 1; i >= 0; i--)
            if (labels[i].IsActiveAndEnabled && labels[i].Text == text) return labels[i];
        return null;
    }

    /// <summary>True when the object and all its parents are active and it sits on a live canvas.</summary>
    public static bool IsVisible(SceneObject obj) =>
        obj.ActiveInHierarchy && obj.GetComponent<UiRect>()?.Canvas is { IsActiveAndEnabled: true };

    /// <summary>The text an object shows: its label's, its text field's, or the first label below it.</summary>
    public static string? TextOf(SceneObject obj) =>
        obj.GetComponent<TextInput>()?.Text ?? obj.GetComponent<Label>()?.Text ?? obj.GetComponentInChildren<Label>(includeInactive: true)?.Text;
}
