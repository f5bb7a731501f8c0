using Mivra.App.Sending;
using Mivra.Engine;

namespace Mivra.App.Tests.Sending;

public sealed class SenderCoolDownTests : AppTest
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0173f)] // times a float does not hold exactly, after frames of odd lengths
    [InlineData(0.1211f)]
    [InlineData(3683.283f)] // an hour of watching
    public void The_countdown_stands_two_half_second_frames_on_each_number_whenever_it_starts(float startAfter)
    {
        var mask = new GameObject("cd mask");
        new GameObject("label").AddComponent<Text>().transform.SetParent(mask.transform, false);
        Engine.Frame(startAfter);
        var coolDown = new SenderCoolDown();
        coolDown.Arrived(3);

        var shown = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            coolDown.Step(mask);
            shown.Add(mask.activeSelf ? mask.GetComponentInChildren<Text>(includeInactive: true)!.text : "-");
            Engine.Frame(0.5f);
        }

        Assert.Equal(["3", "3", "2", "2", "1", "1", "-", "-"], shown);
        Assert.False(coolDown.Trigger);
    }
}
