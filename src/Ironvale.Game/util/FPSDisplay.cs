using System.Globalization;
using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>A one-line frame-time readout in the top-left corner: frame time, frame rate and the camera's far clip.</summary>
public class FPSDisplay : Behaviour
{
    /// <summary>Frame time smoothed over recent frames, seconds.</summary>
    public float deltaTime;

    /// <summary>The camera whose far clip distance is shown.</summary>
    public Camera? cam;

    protected override void Update()
    {
        // Unscaled, so slow motion or a pause does not change the readout.
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
    }

    private void OnGUI()
    {
        int w = Screen.width, h = Screen.height;
        int s = h * 2 / 100;
        var rect = new Rect(0, 0, w, s);
        var style = new GUIStyle
        {
            alignment = TextAnchor.UpperLeft,
            fontSize = s,
            textColor = new Color(0.5f, 0f, 0.5f, 1f),
        };
        float msec = deltaTime * 1000f;
        float fps = 1f / deltaTime;
        float far = cam != null ? cam.farClipPlane : 0f;
        GUI.Label(rect, string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps) {2:0}", msec, fps, far), style);
    }
}
