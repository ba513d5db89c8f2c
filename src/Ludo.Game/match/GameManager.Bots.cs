using System.Collections;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Rooms.Contract;
using Tag = Ludo.Game.Core.GameRules.OnlinePlayerTag;

namespace Ludo.Game.Match;

// Bots in online matches: when matchmaking gives up, a lone searcher plays a local match against
// bots dressed as online players, and a room with people in it gets bots in its empty seats,
// played by the master client.
public partial class GameManager
{
    /// <summary>Bots this device added to its room as master client.</summary>
    public int numberOfBots;

    private readonly record struct BotProfile(string Mode, string Id, string Name, int PhotoID, int Level);

    /// <summary>Matchmaking has waited long enough: a bots match for a lone searcher, else bots in the empty seats.</summary>
    public void TriggerFakeMultiplayer()
    {
        if (_online.InRoom && _online.PlayerCount == 1)
        {
            _screenManager.AllPlayerFounds();
            _online.Disconnect();
            var a = Scene.NewRandom().Range(0, 4);
            PlayerTeam = BotsMatchTeam(Versus, a);
            StartRoutine(nameof(LoadFakeProfiles), LoadFakeProfiles(a));
            return;
        }
        _screenManager.fakeMultiplayer = false;
        // Only the master fills the room: another phone's "AllPlayersFound" would stop the
        // master's clock before it added the bots, and nobody would start the match.
        if (!_online.IsMasterClient()) return;
        _online.SendRpc("AllPlayersFound", RpcTarget.All);
        FillEmptySlotsWithBots();
    }

    /// <summary>The user's colour in a bots match, by a draw 0..3.</summary>
    public static GameRules.Team BotsMatchTeam(GameRules.Versus versus, int draw) => (versus, draw) switch
    {
        (_, 0) => GameRules.Team.Blue,
        (GameRules.Versus.Vs2, 2) => GameRules.Team.Blue,
        (GameRules.Versus.Vs2, _) => GameRules.Team.Green,
        (_, 1) => GameRules.Team.Red,
        (GameRules.Versus.Vs3, _) => GameRules.Team.Green,
        (_, 2) => GameRules.Team.Green,
        _ => GameRules.Team.Yellow,
    };

    /// <summary>The user's seat in a bots match and the seats its bots show with, in slot order.</summary>
    public static (Tag Own, Tag[] Bots) BotsMatchSeats(GameRules.Versus versus, GameRules.Team team)
    {
        switch (versus)
        {
            case GameRules.Versus.Vs2:
                return team == GameRules.Team.Blue ? (Tag.Player1, [Tag.Player2]) : (Tag.Player2, [Tag.Player1]);
            case GameRules.Versus.Vs3:
                return ((Tag)(int)team, [Tag.Player2, Tag.Player3]);
            default:
                var own = (Tag)(int)team;
                return (own, Enum.GetValues<Tag>().Where(t => t != own).ToArray());
        }
    }

    /// <summary>Shows the bots of a bots match, then starts it as a match against the computer.</summary>
    public IEnumerator LoadFakeProfiles(int random)
    {
        var (own, bots) = BotsMatchSeats(Versus, PlayerTeam);
        OnlineTag = own;
        _screenManager.LoadLocalProfile();
        var profiles = BotProfiles(bots.Length, GeneratedBotsMatchProfile);
        for (var i = 0; i < bots.Length; i++)
        {
            var p = profiles[i];
            _screenManager.LoadOpponentProfile(i + 1, p.Mode, p.Id, p.Name, p.PhotoID, p.Level, (int)bots[i]);
        }
        yield return new WaitForSeconds(3f);
        Mode = GameRules.Modes.Singleplayer;
        _screenManager.findingMatchingScreen.SetActive(false);
        LaunchSingleplayerGame();
        yield return new WaitForSeconds(0.1f);
    }

    /// <summary>The bots of a room with people in it, by room size and the people present: (slot, seat).</summary>
    public static (int Slot, Tag Seat)[] BotSeats(GameRules.Versus versus, int players) => (versus, players) switch
    {
        (GameRules.Versus.Vs4, 2) => [(2, Tag.Player3), (3, Tag.Player4)],
        (GameRules.Versus.Vs4, 3) => [(3, Tag.Player4)],
        (GameRules.Versus.Vs3, 2) => [(2, Tag.Player3)],
        _ => [],
    };

    /// <summary>On the master client: bots take the empty seats, the others are told, the match starts.</summary>
    public void FillEmptySlotsWithBots()
    {
        if (!_online.IsMasterClient()) return;
        var seats = BotSeats(Versus, _online.PlayerCount);
        if (seats.Length == 0) return;
        var profiles = BotProfiles(seats.Length, GeneratedRoomBotProfile);
        for (var i = 0; i < seats.Length; i++)
        {
            var (slot, seat) = seats[i];
            var p = profiles[i];
            _screenManager.LoadOpponentProfile(slot, p.Mode, p.Id, p.Name, p.PhotoID, p.Level, (int)seat);
            _online.SendRpc("LoadFakeMultiplayer", RpcTarget.Others, slot, p.Mode, p.Id, p.Name, p.PhotoID, p.Level, (int)seat);
            if (seat == Tag.Player3) greenIsFake = true;
            else yellowIsFake = true;
        }
        numberOfBots = seats.Length;
        if (greenIsFake) _online.SendRpc("GreenIsFake", RpcTarget.Others);
        if (yellowIsFake) _online.SendRpc("YellowIsFake", RpcTarget.Others);
        StartRoutine(nameof(StartMatchAfterDelay), StartMatchAfterDelay());
    }

    public IEnumerator StartMatchAfterDelay()
    {
        _online.SendRpc("AllPlayersFound", RpcTarget.All);
        yield return new WaitForSeconds(3f);
        _online.SendRpc("StartMatch", RpcTarget.All);
    }

    // Bot k takes entry k of the server's list; when the list cannot serve them all, every bot
    // of the call gets a generated profile.
    private BotProfile[] BotProfiles(int count, Func<BotProfile> generate)
    {
        if (_database is { fakePlayerModes: { } modes, fakePlayerID: { } ids, fakePlayerNames: { } names, fakePlayerPhotoID: { } photos, fakePlayerLevels: { } levels }
            && new[] { modes.Length, ids.Length, names.Length, photos.Length, levels.Length }.Min() >= count)
            return Enumerable.Range(0, count).Select(k => new BotProfile(modes[k], ids[k], names[k], photos[k], levels[k])).ToArray();
        return Enumerable.Range(0, count).Select(_ => generate()).ToArray();
    }

    private BotProfile GeneratedRoomBotProfile()
    {
        var photo = r.Range(1, 7);
        return new BotProfile("Guest", "", "Guest", photo, r.Range(1, 4));
    }

    private BotProfile GeneratedBotsMatchProfile()
    {
        var pictures = _screenManager.avatarSprites;
        var photo = r.Range(0, Math.Max(pictures.Length, 1));
        var name = pictures.Length > 0 && IsAGirl(pictures[photo]) ? GetGirlsName() : GetBoysName();
        return new BotProfile("Guest", "", name, photo, r.Range(1, 8));
    }

    private static readonly HashSet<string> GirlsPictures = ["F01", "F02", "F03", "F04", "F05", "F06", "F07", "F08", "F09", "F10"];

    public bool IsAGirl(string spriteName) => GirlsPictures.Contains(spriteName);

    public string GetGirlsName() => GirlsNames[r.Range(0, GirlsNames.Length)];

    public string GetBoysName() => BoysNames[r.Range(0, BoysNames.Length)];

    // Names that occur twice are meant to be twice as likely.
    public static readonly string[] GirlsNames =
    [
        "Susan", "Dorothy", "Jessica", "Jennifer", "Mary", "Barbara", "Elisa", "Helen", "Betty", "Margaret", "Doris",
        "Evelyn", "Shirley", "Florence", "Virginia", "Rose", "Emily", "Amelia", "Daisy", "Alice", "Isabelle", "Ella",
        "Charlotte", "Maisie", "Eliza", "Millie", "Amber", "Darcie", "Orla", "Nancy", "Grace", "Nora", "Alixis",
        "Brooklyn", "Madison", "Sophie", "Emily", "Abigail", "Chloe", "Zoe", "Sofia", "Clara", "Mia", "Jade", "Flavia",
        "Laurie", "Emy", "Eliane", "Justine", "Coralie", "Adele", "Maelie", "Delphine", "Elene", "Maika", "Kayla",
        "Eloise", "Zoey", "Arielle", "Abijah", "Abia", "Adabelle", "Addy", "Adamaris", "Edrie", "Edna", "Eevi",
        "Haley", "Halina", "Hathai", "Kahula", "Kainoa", "Kaipo", "Kalisha", "Naeva", "Nadine", "Nabila", "Octavia",
        "Odessa", "Odella", "Qamar", "Qiana", "Quinn", "Sabina", "Sabah", "Talisha", "Taina", "Valencia", "Aisha",
        "Aida", "Amal", "Farah", "Fatima", "Gamila", "Iman", "Atefah", "Najwa", "Nazmina", "Zaveria", "Qadira",
        "Rihanna", "Nuha", "Salma", "Zaida", "Zaina", "Yadira", "Zahra", "Ameena", "Ayda", "Amira", "Imra", "Rumaiswa",
        "Saira", "Sania", "Palmira", "Parveen", "Vaseela", "Shamina", "Aadhya", "Saanvi", "Aanya", "Anika", "Riya",
        "Ahana", "Aarohi", "Anvi", "Shreya", "Dhriti", "Trisha", "Tanvi", "Medha", "Andrea", "Ishita", "Ishaani",
        "Ishanvi", "Manya", "Zoya", "Suhani", "Suhana", "Sana", "Shama", "Raveena", "Bhuvi", "Amisha", "Niharika",
        "Isha", "Samaira"
    ];

    public static readonly string[] BoysNames =
    [
        "Liam", "Benjamin", "Michael", "John", "James", "William", "Robert", "David", "Franco", "Alfred", "Samuel",
        "Walter", "Amos", "Oscar", "Alfred", "Percy", "Max", "Jack", "George", "Isaac", "Toby", "Albert", "Tommy",
        "Adam", "Lewis", "Louis", "Fredrick", "Ryan", "Bobby", "Jackson", "Felix", "Nathan", "Jayden", "Anthony",
        "Tristan", "Zack", "Antoine", "Justin", "Nicolas", "Dylan", "Maxime", "Milan", "Tyler", "Simon", "Eliott",
        "Daniel", "Joshua", "Louka", "Remi", "Zackery", "Damien", "Evan", "Matheo", "Derek", "Enzo", "Aiden", "Malik",
        "Vincent", "Hubert", "Caleb", "Aapeli", "Abbas", "Abbey", "Caesar", "Caden", "Babak", "Bahman", "Eban",
        "Faddey", "Galvin", "Ganix", "Hadley", "Hackett", "Jabir", "Idan", "Icarus", "Ian", "Kael", "Kagan", "Kahula",
        "Parnell", "Neal", "Needham", "Rafael", "Radley", "Tadeo", "Tacitus", "Tamir", "Valdez", "Valence", "Abbas",
        "Aziz", "Ahad", "Hafiz", "Hakim", "Adeel", "Asghar", "Aladdin", "Akram", "Bashir", "Barkat Ali", "Bilal",
        "Dawoud", "Ekram", "Faheem", "Faiz", "Fasih", "Faizan", "Farid", "Farooq", "Fayez", "Hazem", "Hadem", "Hamza",
        "Hadid", "Haldun", "Hussein", "Imtiaz", "Ilyas", "Jabir", "Aarush", "Arnav", "Abhimanyu", "Aditya", "Advik",
        "Advith", "Atharv", "Dhruv", "Kabir", "Karan", "Krish", "Nachiket", "Ranbir", "Pranav", "Rayan", "Rishi",
        "Rithvik", "Sathwik", "Samarth", "Vihaan", "Tejas", "Zayan", "Zaheer", "Nashath", "Oswin", "Joel", "Inderveer",
        "Jagvir", "Bhushan", "Bhavish"
    ];
}
