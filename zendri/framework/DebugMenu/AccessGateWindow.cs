using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.UI;

namespace Zendri.Framework.DebugMenu;

/// <summary>
/// The access gate of the hidden menu: a PIN field, "Enter" and "Cancel" on a canvas of its own. The right code
/// opens the menu window; a wrong one changes nothing, and after <see cref="HiddenMenuAccess.MaxAttempts"/> wrong
/// codes the gate acts as "Cancel". Main thread only.
/// </summary>
public sealed class AccessGateWindow
{
    private readonly RectTransform canvas;
    private int wrongCodes;

    /// <summary>Builds the gate; <paramref name="returnToSceneOnCancel"/> is loaded on "Cancel" and returned to from the menu.</summary>
    public AccessGateWindow(string returnToSceneOnCancel)
    {
        this.returnToSceneOnCancel = returnToSceneOnCancel;
        canvas = CanvasConstructor.CreateSimpleCanvas();
        CanvasConstructor.AddObject("AccessGate", canvas, out var root, new Vector4(0.2f, 0.25f, 0.8f, 0.65f), new Rect(0, 0, 0, 0), 0.5f, 0.5f);
        var column = root.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        passwordInput = CanvasConstructor.AddInputField(root);
        passwordInput.ContentType = ContentType.Pin;
        CanvasConstructor.AddButton(root, "Enter", CheckValidPassword);
        CanvasConstructor.AddButton(root, "Cancel", CancelGate);
    }

    /// <summary>The scene loaded on "Cancel".</summary>
    public string returnToSceneOnCancel { get; }

    /// <summary>The PIN field.</summary>
    public InputField passwordInput { get; }

    /// <summary>Whether the gate is still shown.</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>"Enter": the right code removes the gate and opens the menu window.</summary>
    public void CheckValidPassword()
    {
        if (!IsShown)
            return;
        if (HiddenMenuAccess.Matches(passwordInput.Value))
        {
            DestroyWindow();
            HiddenWindow.ShowWindow(returnToSceneOnCancel);
            return;
        }
        if (++wrongCodes >= HiddenMenuAccess.MaxAttempts)
            CancelGate();
    }

    /// <summary>"Cancel": returns to the remembered scene (or only removes the gate when there is none).</summary>
    public void CancelGate()
    {
        DestroyWindow();
        if (returnToSceneOnCancel.Length > 0)
            Runtime.ZendriHost.Current.Scenes.LoadScene(returnToSceneOnCancel);
    }

    /// <summary>Removes the gate's canvas.</summary>
    public void DestroyWindow()
    {
        if (!IsShown)
            return;
        IsShown = false;
        EngineObject.Destroy(canvas.GameObject);
    }
}
