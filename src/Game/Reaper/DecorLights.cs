using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>
/// The string of coloured bulbs across the crypt wall: runs of lit bulbs, each run in the next colour
/// the battle asks for, separated by dark runs, the whole pattern moving one bulb per step while the
/// loop is on. The battle sets the colours from the skulls that would fire.
/// </summary>
public sealed class DecorLights : Component
{
    public ConstantStorage? cs;
    /// <summary>One sprite per bulb (bulb i shows sprite i); its count is the length of the phase cycle.</summary>
    public List<Sprite> lightSprites = new();
    /// <summary>The bulbs' lit glass, in chain order.</summary>
    public List<Image> viewPorts = new();
    public int darknessLength = 1;
    public int lightPhase;
    public int lightLength = 1;
    public float lightInterval = ConstantStorage.animationTime;
    public List<ColorName> activeColors = new(5);
    public bool loopActive;
    public Color invisibleColor = new(0, 0, 0, 255);

    protected override void Start()
    {
        invisibleColor = invisibleColor.WithAlpha(0);
        for (int i = 0; i < viewPorts.Count; i++)
        {
            viewPorts[i].color = invisibleColor;
            if (i < lightSprites.Count) viewPorts[i].sprite = lightSprites[i];
        }
        StartSequence(ChainLoop());
    }

    public void ToggleLightLoop(bool loop)
    {
        loopActive = loop;
        if (!loop) SetAll(invisibleColor);
    }

    public void UpdateActiveColors(List<ColorName> colors) => activeColors = colors;

    public void UpdateLightLength(int length) => lightLength = length;

    public void UpdateLightInterval(int interval) => lightInterval = interval;

    private IEnumerator ChainLoop()
    {
        // The step's wait is made again only when the interval changes, so a running chain allocates nothing.
        float waitLength = lightInterval;
        var stepWait = Wait.Seconds(waitLength);
        while (true)
        {
            if (loopActive)
            {
                ProceedLightPhase();
                if (waitLength != lightInterval)
                {
                    waitLength = lightInterval;
                    stepWait = Wait.Seconds(waitLength);
                }
                yield return stepWait;
            }
            else
            {
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>Moves the pattern on by one bulb and recolours every bulb.</summary>
    public void ProceedLightPhase()
    {
        lightPhase += 1;
        if (lightPhase >= lightSprites.Count) lightPhase = 0;
        if (activeColors.Count == 0 || lightLength == 0)
        {
            SetAll(invisibleColor);
            return;
        }
        int n = viewPorts.Count, c = 0, lit = 0, darkCount = 0;
        bool dark = false;
        for (int k = 0; k < n; k++)
        {
            int at = k + lightPhase;
            if (at >= n) at -= n;
            if (at >= n) at %= n;
            if (dark)
            {
                viewPorts[at].color = invisibleColor;
                darkCount += 1;
            }
            else
            {
                viewPorts[at].color = cs != null ? cs.GetColor(activeColors[c]) : Color.White;
                lit += 1;
            }
            bool litDone = lit >= lightLength;
            if (litDone)
            {
                c += 1;
                if (c >= activeColors.Count) c = 0;
                lit = 0;
            }
            bool darkDone = darkCount >= darknessLength;
            dark = dark ^ litDone ^ darkDone;
            if (darkDone) darkCount = 0;
        }
    }

    private void SetAll(Color color)
    {
        foreach (var bulb in viewPorts) bulb.color = color;
    }
}
