/*
 * Checks the simulated room traffic from its parts up to the running servers. AudiencePacing is
 * tested for when messages come, RoomTrafficGenerator for what they contain, both seeded so that
 * results repeat. The last tests start a DanmakuServer or a whole StandInPlatform and read through
 * MivraClient, showing that the audience and the gift lists reach the traffic a client receives.
 * Client callbacks put messages into blocking collections, and the test takes them out with a time
 * limit.
 */
using System.Collections.Concurrent;
using System.Net;
using Mivra.Platform.Danmaku;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Platform.Tests.Danmaku;

/// <summary>Room traffic as a platform has it: paced by the audience, many distinct viewers, rare mutes.</summary>
public sealed class RoomTrafficTests
{
    [Theory]
    [InlineData(0, 1.0 / 60, 10.0 / 60)]   // an off-air room: a few a minute, as the smallest
    [InlineData(10, 1.0 / 60, 10.0 / 60)]  // a few messages a minute
    [InlineData(1_000, 0.1, 2)]
    [InlineData(100_000, 2, 15)]
    [InlineData(5_000_000, 20, 80)]       // tens a second
    public void The_rate_follows_the_audience(int audience, double least, double most)
    {
        Assert.InRange(AudiencePacing.RateFor(audience), least, most);
        // The rate must rise strictly, even from an audience of 0 to 1000, so a flat minimum for
        // small rooms would fail.
        Assert.True(AudiencePacing.RateFor(audience + 1000) > AudiencePacing.RateFor(audience));
    }

    [Fact]
    public void Arrivals_keep_the_rate_on_average_and_a_gift_brings_a_burst()
    {
        var pacing = new AudiencePacing(roomId: 5, seed: 1, audience: 100_000);
        var calm = Arrivals(pacing, from: 0, count: 4000);
        // The arrivals start at 0, so the last time is the whole span and dividing by the count
        // gives the mean gap; gap times rate is 1 when the rate is kept.
        double meanGap = calm[^1] / calm.Count;
        Assert.InRange(meanGap * pacing.Rate, 0.9, 1.1);

        double giftAt = calm[^1];
        pacing.GiftLanded(giftAt);
        var after = Arrivals(pacing, from: giftAt, count: 4000);
        // Compares two windows of equal length, the burst and the stretch right after it, so the
        // counts can be set against each other directly.
        int inBurst = after.Count(t => t < giftAt + AudiencePacing.BurstSeconds);
        int nextFive = after.Count(t => t >= giftAt + AudiencePacing.BurstSeconds && t < giftAt + 2 * AudiencePacing.BurstSeconds);
        Assert.True(inBurst > 2.5 * nextFive, $"{inBurst} messages in the burst, {nextFive} in the five seconds after it");

        // Seeded: the same room and seed give the same schedule.
        Assert.Equal(calm.Take(50), Arrivals(new AudiencePacing(5, 1, 100_000), 0, 50));
    }

    /// <summary>
    /// Feeds each arrival back in as the start of the next, so the list holds points in time, in
    /// seconds, and not gaps.
    /// </summary>
    private static List<double> Arrivals(AudiencePacing pacing, double from, int count)
    {
        var times = new List<double>(count);
        double t = from;
        for (int i = 0; i < count; i++) times.Add(t = pacing.NextAfter(t));
        return times;
    }

    [Fact]
    public void A_busy_room_has_thousands_of_distinct_viewers_who_keep_their_names_and_a_wide_range_of_texts()
    {
        var generator = new RoomTrafficGenerator(7, 1, RoomTrafficMix.AsOnPlatform, audience: 2_000_000);
        // Each message is serialised and parsed again, so the fields are read as a client would
        // get them. ToList matters: without it each query below would draw new messages from the
        // generator.
        var chats = Enumerable.Range(0, 40_000).Select(_ => generator.Next()).Where(m => m.type == "chatmsg")
            .Select(m => new ChatMessage(STTSerializer.Deserialize(new BaseMessage(), STTSerializer.Serialize(m)))).ToList();

        Assert.True(chats.Select(c => c.nn).Distinct().Count() >= 3000, "distinct nicknames");
        Assert.True(chats.Select(c => c.txt).Distinct().Count() >= 300, "distinct texts");
        // A viewer is one person: one id, one name, one level in every record.
        Assert.All(chats.GroupBy(c => c.uid), g => Assert.Single(g.Select(c => (c.nn, c.level)).Distinct()));
        // The most talkative viewer says well under a tenth of everything.
        Assert.True(chats.GroupBy(c => c.nn).Max(g => g.Count()) < chats.Count / 10);

        // A small room's regulars are few.
        Assert.Equal(50, new RoomTrafficGenerator(8, 1, RoomTrafficMix.AsOnPlatform, audience: 40).Viewers);
    }

    [Fact]
    public void Mutes_are_rare_a_few_an_hour_in_a_busy_room()
    {
        const int audience = 1_000_000;
        var generator = new RoomTrafficGenerator(9, 1, RoomTrafficMix.AsOnPlatform, audience);
        const int records = 400_000;
        int mutes = Enumerable.Range(0, records).Count(_ => generator.Next().type == "newblackres");
        // Share of mutes times records a second times 3600. If the rate were 30, 8 mutes in
        // 400,000 records would make 2.16 an hour.
        double perHour = mutes / (double)records * AudiencePacing.RateFor(audience) * 3600;
        Assert.InRange(perHour, 1, 10);

        // What was seen: seven minutes of the busiest room used to mute 97 names; now about one.
        var busiest = new RoomTrafficGenerator(10, 1, RoomTrafficMix.AsOnPlatform, 5_000_000);
        // The number of records in 420 seconds; at the 20 to 80 a second asserted above for this
        // audience, that is 8,400 to 33,600.
        int sevenMinutes = (int)(7 * 60 * AudiencePacing.RateFor(5_000_000));
        Assert.InRange(Enumerable.Range(0, sevenMinutes).Count(_ => busiest.Next().type == "newblackres"), 0, 4);
    }

    [Fact]
    public async Task Without_a_fixed_rate_the_server_paces_each_room_by_its_audience()
    {
        // A concurrent queue, since the server calls AudienceOf while the test runs on its own
        // thread.
        var asked = new System.Collections.Concurrent.ConcurrentQueue<int>();
        await using var server = new DanmakuServer(new DanmakuServerOptions
        {
            Seed = 2,
            AudienceOf = room => { asked.Enqueue(room); return 5_000_000; },
        });
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var client = new MivraClient(server.EndPoint.Address.ToString(), server.EndPoint.Port);
        var chats = new BlockingCollection<BaseMessage>();
        // Set before connecting, so that no early chat is missed.
        client.OnReceiveMessageRaw = m => { if (m.type == "chatmsg") chats.Add(m); };
        await client.ConnectAsync();
        try
        {
            client.Login(42);
            client.JoinGroup(-9999);
            for (int i = 0; i < 20; i++)
                Assert.True(chats.TryTake(out var chat, TimeSpan.FromSeconds(10)), $"chat {i} never came");
            // Repeated questions about room 42 are fine; a question about another room is not.
            Assert.Equal([42], asked.Distinct());
        }
        finally
        {
            client.Close();
        }
    }

    [Fact]
    public void A_room_given_its_gift_list_gives_those_gifts_only_and_otherwise_the_same_records()
    {
        // Same room and seed, with and without a gift list, drawn in step below: the list may
        // change which gift is given but must not shift the rest of the sequence.
        var own = new RoomTrafficGenerator(5, 1, gifts: [193, 196]);
        var plain = new RoomTrafficGenerator(5, 1);
        var gifts = new List<int>();
        for (int i = 0; i < 3000; i++)
        {
            BaseMessage a = own.Next(), b = plain.Next();
            Assert.Equal(b.type, a.type);
            // A gift record without an id yields -1, which the final comparison rejects.
            if (a.type == "dgb") gifts.Add(a.GetValue("gfid", -1));
            else Assert.Equal(STTSerializer.Serialize(b), STTSerializer.Serialize(a));
        }
        // Both listed gifts must turn up, and no other.
        Assert.Equal([193, 196], gifts.Distinct().Order());
    }

    [Fact]
    public async Task The_stand_in_s_rooms_give_the_gifts_their_records_list()
    {
        // A high fixed rate makes thirty gifts arrive quickly, though they are only part of the
        // traffic.
        await using var platform = await StandInPlatform.StartAsync(new StandInOptions { Danmaku = new DanmakuServerOptions { MessagesPerSecond = 2000 } });
        var listed = platform.Data.Room(5)!.GiftIds;
        Assert.NotEmpty(listed);
        var client = new MivraClient(platform.DanmakuEndPoint!.Address.ToString(), platform.DanmakuEndPoint.Port);
        var gifts = new BlockingCollection<int>();
        client.OnReceiveMessageRaw = m => { if (m.type == "dgb") gifts.Add(m.GetValue("gfid", -1)); };
        await client.ConnectAsync();
        try
        {
            client.Login(5);
            client.JoinGroup(-9999);
            for (int i = 0; i < 30; i++)
            {
                Assert.True(gifts.TryTake(out int gift, TimeSpan.FromSeconds(10)), $"gift {i} never came");
                // Checks membership only; not each listed gift has to appear among the thirty.
                Assert.Contains(gift, listed);
            }
        }
        finally
        {
            client.Close();
        }
    }
}
