using Scalo.Engine;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>Writes several texts into several labels at once, in display order; drawn plain. Main thread.</summary>
public sealed class UIMultiLable : Component
{
    /// <summary>The labels, in display order (the scene sets them).</summary>
    public Text?[] lablesText = [];

    /// <summary>Writes value i into label i for every i below both lengths; the other labels keep their text.</summary>
    public void Text(params string?[] values)
    {
        int n = Math.Min(values.Length, lablesText.Length);
        for (int i = 0; i < n; i++)
        {
            if (lablesText[i] is not { IsDestroyed: false } label)
                continue;
            label.RichText = false;
            label.Value = values[i] ?? "";
        }
    }
}
