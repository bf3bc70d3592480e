using System.Globalization;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>A frame-rate read-out: the average over <see cref="FramesTillUpdate"/> frames, on the text of its own object.</summary>
public sealed class FpsCounter : Component
{
    public int FramesTillUpdate;
    public Text? text;
    public int Counter;
    public float TimeSum;

    protected override void OnCreate()
    {
        text = GetComponent<Text>();
        if (text is null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (FramesTillUpdate == 0) FramesTillUpdate = 120;
    }

    protected override void OnUpdate()
    {
        if (text is null) return;
        if (Counter == FramesTillUpdate)
        {
            // No time passed (a paused clock): nothing to average.
            if (TimeSum > 0) text.Value = ((int)(1 / (TimeSum / Counter) + 0.5f)).ToString(CultureInfo.InvariantCulture) + " fps";
            Counter = 0;
            TimeSum = 0;
        }
        TimeSum += Time.DeltaTime;
        Counter++;
    }
}
