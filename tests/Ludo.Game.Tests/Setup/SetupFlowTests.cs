/*
 * Plays the setup screens as a user would, from the menu to a match, a matchmaking screen or an
 * error dialog, and checks the current screen, the mode and the colours in play. SetupGame
 * supplies the game; its Click presses a named button and waits for the screen animations, so a
 * check after it sees a settled screen. Online cases differ in what stands behind the connection:
 * no network, a closed port, a server that never answers, or one the test answers by hand.
 * OnJoinScreen and AssertRefused share the steps and checks of the room code tests.
 */
using Ludo.Game.Core;
using Ludo.Game.UI;
using static Ludo.Game.Core.GameRules;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Setup;

public class SetupFlowTests
{
    // A closed loopback port: connecting is attempted and fails, nothing leaves the machine.
    private const string DeadServer = "http://127.0.0.1:1";

    [Fact]
    public void FromTheMenuToARunningMatchAgainstTheComputer()
    {
        using var t = new SetupGame();
        t.Click("vsComputerButton");
        Assert.Equal(Screen.SelectVersus, t.Screens.CurrentScreen);
        Assert.Equal("Play", t.Screens.versusButtonString.Text);
        t.Click("Versus3Players");
        t.Click("VersusPlayButton");
        Assert.Equal(Screen.SelectTeam, t.Screens.CurrentScreen);
        t.Click("GreenTeamChoice");
        t.Click("TeamPlayButton");

        var s = t.Screens;
        Assert.Equal(Screen.Game, s.CurrentScreen);
        Assert.True(s.gameScreen.ActiveSelf);
        Assert.False(s.mainScreen.ActiveSelf || s.selectTeamScreen.ActiveSelf || s.backdropOverlay.ActiveSelf);
        // Three players with the user on green leaves red out, and the user's colour has the first
        // turn.
        Assert.Equal(("BGY", Team.Green, Team.Green), (t.ColoursInPlay(), t.Game.CurrentTurn, t.Game.PlayerTeam));

        var computerThrew = false;
        t.Game.ThrowRecorded += (team, _) => computerThrew |= team != Team.Green;
        // The user throws and, when asked, plays a highlighted piece, until the turn moves on.
        bool UserPlays()
        {
            var roll = t.Board.rollButton[(int)Team.Green];
            // The button is pressed only on the user's turn and while it accepts input, as this
            // runs again and again until the condition holds.
            if (t.Game.CurrentTurn == Team.Green && roll.Interactable) roll.Click();
            foreach (var piece in t.Board.PiecesOf(Team.Green))
                if (piece.piecePlayableIndicator.ActiveSelf && piece.pieceCollider.Enabled) piece.pieceButton.Click();
            // A single throw by the user may not end the turn, so the run stops only once another
            // colour's throw was recorded.
            return computerThrew;
        }
        t.G.RunUntilOrFail(UserPlays, 300, "a computer colour throws after the user");
    }

    [Fact]
    public void FromTheMenuToAPassAndPlayMatchWithTypedNamesAndARestart()
    {
        using var t = new SetupGame();
        t.Click("PassAndPlayButton");
        Assert.Equal(Screen.Select_LocalMultiplayerVersus, t.Screens.CurrentScreen);
        t.Click("Local3Players");
        t.Click("LocalSet2x3");
        t.Click("ThreeNameField4");
        // Seven backspaces remove the default name Player3, which the second line-up gives to
        // green.
        t.Erase(7);
        t.G.Type("Zoe");
        t.Click("LocalPlayButton");

        var s = t.Screens;
        var profile = t.G.Scene.FindAll<ProfileHandler>().Single();
        Assert.Equal(Screen.Game, s.CurrentScreen);
        Assert.False(s.versus_localsingleplayerScreen.ActiveSelf || s.mainScreen.ActiveSelf);
        Assert.Equal(("RGY", Team.Red), (t.ColoursInPlay(), t.Game.CurrentTurn));
        Assert.Equal("RGY", t.PanelsShown(profile));
        // Indices 1, 2 and 3 are red, green and yellow, so the typed Zoe belongs to green.
        Assert.Equal(["Player2", "Zoe", "Player4"], new[] { 1, 2, 3 }.Select(i => profile.playerNames[i].Text));
        Assert.False(profile.playerLevels[1].Owner.ActiveSelf);

        s.OnResetGame();
        // Both conditions are needed: the game screen must be current and the resetting overlay
        // gone before the board is checked.
        t.G.RunUntilOrFail(() => s.CurrentScreen == Screen.Game && !s.resettingBoardScreen.ActiveSelf, 10, "the board resets");
        Assert.Equal(("RGY", Team.Red), (t.ColoursInPlay(), t.Game.CurrentTurn));
        Assert.True(t.Board.rollButton[(int)Team.Red].Interactable);
    }

    [Theory]
    [InlineData("PlayOnlineButton")]
    [InlineData("PrivateRoomButton")]
    public void OnlineModesWithoutANetworkShowTheNoInternetDialog(string button)
    {
        using var t = new SetupGame(reachable: false);
        t.Click(button);
        // The mode stays Singleplayer: a refused online start must not leave the game half
        // switched.
        Assert.Equal((Screen.NoInternet, Modes.Singleplayer), (t.Screens.CurrentScreen, t.Game.Mode));
        Assert.True(t.Screens.noInternetScreen.ActiveSelf);
        Assert.False(t.Screens.versus_Screen.ActiveSelf || t.Screens.privateRoomScreen.ActiveSelf);
    }

    [Theory]
    [InlineData("PlayOnlineButton", Modes.OnlineMultiplayer)]
    [InlineData("PrivateRoomButton", Modes.PrivateOnlineMultiplayer)]
    public async Task AnOnlineModeTappedBeforeTheServersFirstAnswerWaitsForIt(string button, Modes mode)
    {
        // A loopback server that holds the health request until the test answers it.
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is read back for the address below.
        server.Start();
        using var t = new SetupGame();
        var reachability = new Ludo.Game.Device.NetworkReachability { ServerUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)server.LocalEndpoint).Port };
        t.Game._online.Reachability = reachability;
        // Not awaited: the check has to stay open while the button is tapped.
        _ = reachability.Check();
        // Until a server has once accepted, a request's own connection comes after one that only
        // checks the server is there and closes unused.
        var (request, stream) = (default(System.Net.Sockets.TcpClient), default(System.Net.Sockets.NetworkStream));
        var received = new System.Text.StringBuilder();
        var buffer = new byte[1024];
        // A blank line ends the headers of an HTTP request, so reading up to it means the whole
        // request has arrived.
        while (!received.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            if (request == null)
            {
                request = await server.AcceptTcpClientAsync();
                stream = request.GetStream();
            }
            var read = await stream!.ReadAsync(buffer);
            // Zero bytes read means the other side closed the connection. It is dropped with
            // whatever it had sent, and the next one is accepted.
            if (read == 0)
            {
                request.Dispose();
                request = null;
                received.Clear();
            }
            else received.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, read));
        }
        // Keeps the connection open until the test ends, so the answer can be written to it later.
        using var held = request;

        // Presses without settling; a few steps are enough to show that the tap neither changes
        // the mode nor opens the dialog while the answer is outstanding.
        t.G.Click(button);
        t.G.Step(5);
        Assert.Equal((Screen.Menu, Modes.Singleplayer), (t.Screens.CurrentScreen, t.Game.Mode));
        Assert.False(t.Screens.noInternetScreen.ActiveSelf);

        // A complete answer without a body; Content-Length 0 lets the client finish at once.
        await stream!.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        // The check must have come back true before the game runs on, so the waiting tap is
        // settled against a known result.
        Assert.True(await reachability.Check());
        t.Settle();
        Assert.Equal(mode, t.Game.Mode);
        Assert.False(t.Screens.noInternetScreen.ActiveSelf);
    }

    /// <summary>
    /// Each digit is an open room and each dash a closed one. The rows sit on both sides of a
    /// limit: 99 opens none and 100 opens room 0, while 4999 leaves room 3 closed and 5000 opens
    /// it.
    /// </summary>
    [Theory]
    [InlineData(99, "----")]
    [InlineData(100, "0---")]
    [InlineData(4999, "012-")]
    [InlineData(5000, "0123")]
    public void RoomsTheGoldDoesNotCoverCannotBePressed(int gold, string open)
    {
        using var t = new SetupGame(gold, reachable: true);
        t.Click("PlayOnlineButton");
        Assert.Equal((Screen.SelectVersus, "Play"), (t.Screens.CurrentScreen, t.Screens.versusButtonString.Text));
        t.Click("VersusPlayButton");
        Assert.Equal(Screen.SelectRoom, t.Screens.CurrentScreen);
        t.G.Step();
        var rooms = t.Screens.selectRoomHandler!;
        var shown = string.Concat(Enumerable.Range(0, 4).Select(i => rooms.roomButtons[i].Interactable ? (char)('0' + i) : '-'));
        Assert.Equal(open, shown);
        // The not-enough-coins mark must be the exact opposite of the button, room by room.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(open[i] == '-', rooms.notEnoughCoins[i].ActiveSelf));
        Assert.Equal(Ludo.Game.Player.StatsManager.FormatGold(gold), rooms.goldLabel.Text);

        // A press on a room it cannot pay for changes nothing.
        t.G.Click("Room3Button");
        // Only the 5000 row can pay for room 3 and moves on to matchmaking; the others stay on the
        // room screen.
        Assert.Equal(gold >= 5000 ? Screen.FindingMatch : Screen.SelectRoom, t.Screens.CurrentScreen);
    }

    /// <summary>
    /// Besides the caption in two casings, these are a code with a letter, a negative number and
    /// 99999999999, which is larger than an int can hold (2147483647).
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Room Code")]
    [InlineData("ROOM CODE")]
    [InlineData("12a4")]
    [InlineData("-12")]
    [InlineData("99999999999")]
    public void AnEmptyOrUnreadableRoomCodeShowsTheDialogAndSendsNothing(string shown)
    {
        using var t = OnJoinScreen();
        // Written straight into the label, because typing would not get there: the field drops
        // letters.
        t.Screens.joinRoomString.Text = shown;
        t.Click("JoinButton");
        AssertRefused(t);
    }

    [Fact]
    public void LettersTypedInTheCodeFieldAreDroppedAndTheEmptyCodeIsRefused()
    {
        using var t = OnJoinScreen();
        t.Click("RoomCodeField");
        // None of the three letters is kept, so the join is refused just as if nothing had been
        // typed.
        t.G.Type("abc");
        t.Click("JoinButton");
        AssertRefused(t);
        // The back key first closes the dialog, then leaves the join screen.
        t.G.PressBack();
        Assert.Equal(Screen.PrivateJoinRoom, t.Screens.CurrentScreen);
        Assert.False(t.Screens.emptyRoomCodeDialog.ActiveSelf);
    }

    [Fact]
    public void ATypedCodeJoinsAndWaitsForFriends()
    {
        using var t = OnJoinScreen();
        t.Click("RoomCodeField");
        t.G.Type("4321");
        t.Click("JoinButton");
        var s = t.Screens;
        // The typed text arrives as the number 4321. The silent server neither accepts nor
        // refuses, so the game stays on the waiting screen while this is checked.
        Assert.Equal((Screen.WaitingForFriend, 4321, true), (s.CurrentScreen, t.Game.roomData, t.Game.OnJoinRoom));
        Assert.True(s.waitingForFriend && s.waitingForFriendScreen.ActiveSelf && !s.privateJoinRoomScreen.ActiveSelf);
        Assert.Equal("Waiting for friends to join", s.waitingLabel.Text);
        // A client exists once a join was really attempted; AssertRefused checks the opposite.
        Assert.NotNull(t.Game._online.Client);

        // The room does not exist: the failure screen, then back to the private room.
        t.Game.JoinPrivateRoomFailed();
        t.Settle();
        Assert.Equal(Screen.PrivateRoomFailed, s.CurrentScreen);
        t.Click("RoomFailedOkButton");
        Assert.Equal(Screen.PrivateRoom, s.CurrentScreen);
        Assert.True(s.privateRoomScreen.ActiveSelf);
    }

    [Fact]
    public void CreatingAPrivateRoomDrawsACodeAndWaitsUntilTheBackKeyReloads()
    {
        using var t = new SetupGame(reachable: true, silentServer: true);
        t.Click("PrivateRoomButton");
        Assert.Equal(Screen.PrivateRoom, t.Screens.CurrentScreen);
        t.Click("CreateRoomButton");
        Assert.Equal((Screen.SelectVersus, "Create"), (t.Screens.CurrentScreen, t.Screens.versusButtonString.Text));
        t.Click("Versus4Players");
        t.Click("VersusPlayButton");

        var s = t.Screens;
        Assert.Equal((Screen.CreatingRoom, "Creating Room", true), (s.CurrentScreen, s.waitingLabel.Text, t.Game.OnCreateRoom));
        // The code is drawn at random, so only its range is checked: four digits, from 1111 to
        // 9999 inclusive.
        Assert.InRange(t.Game.roomData, 1111, 9999);
        // With no answer from the server the screen must hold; time alone does not end the wait
        // here.
        t.G.RunFor(3);
        Assert.Equal(Screen.CreatingRoom, s.CurrentScreen);

        t.G.PressBack();
        t.G.Step(2);
        // Leaving this wait reloads the scene. Screens is looked up anew on each access, so it
        // yields a new manager, while s still refers to the old one.
        Assert.NotSame(s, t.Screens);
        Assert.Equal(Screen.Menu, t.Screens.CurrentScreen);
    }

    [Fact]
    public void CreatingAPrivateRoomWithTheServiceDownEndsOnTheFailureScreen()
    {
        using var t = new SetupGame(reachable: true, serverUrl: DeadServer);
        t.Click("PrivateRoomButton");
        t.Click("CreateRoomButton");
        t.Click("Versus4Players");
        t.Click("VersusPlayButton");
        // The refusal comes from the network: wait for it, then let the frame that receives it run.
        Assert.True(SpinWait.SpinUntil(() => t.G.Dispatcher.Pending > 0 || t.Screens.CurrentScreen != Screen.CreatingRoom,
            TimeSpan.FromSeconds(30)), "the failed connect never reached the game");
        t.Settle();
        Assert.Equal((Screen.Disconnect, "Lost Connection"), (t.Screens.CurrentScreen, t.Screens.errorLabel.Text));
        // A room that never came about must not be counted as a lost match.
        Assert.Equal(0, t.G.Settings.GetInt("Loses"));
        // Nothing waits for the room any more.
        Assert.False(t.Game.IsRoutineRunning(nameof(t.Game.WaitTillRoomCreation)));
    }

    [Fact]
    public void BackFromThePrivateRoomScreenReturnsToTheMenuWithoutAReload()
    {
        using var t = new SetupGame(reachable: true);
        var s = t.Screens;
        t.Click("PrivateRoomButton");
        t.G.PressBack();
        t.Settle();
        // The same manager instance proves that no reload took place, unlike backing out while a
        // room is being created.
        Assert.Same(s, t.Screens);
        Assert.Equal(Screen.Menu, s.CurrentScreen);
        Assert.False(s.privateRoomScreen.ActiveSelf || s.backdropOverlay.ActiveSelf);
    }

    /// <summary>
    /// JoinPrivateRoomFailed acts only on a private join. Called during random matchmaking, it must
    /// leave the search running and the failure screen closed.
    /// </summary>
    [Fact]
    public void AJoinFailureDuringRandomMatchmakingChangesNothing()
    {
        using var t = new SetupGame(reachable: true);
        t.Click("PlayOnlineButton");
        t.Click("VersusPlayButton");
        t.Click("Room0Button");
        Assert.Equal(Screen.FindingMatch, t.Screens.CurrentScreen);
        t.Game.JoinPrivateRoomFailed();
        t.Settle();
        Assert.Equal(Screen.FindingMatch, t.Screens.CurrentScreen);
        Assert.False(t.Screens.roomFailedScreen.ActiveSelf);
    }

    [Fact]
    public void ShowingTheColourScreenAgainSelectsBlue()
    {
        using var t = new SetupGame();
        t.Click("vsComputerButton");
        t.Click("VersusPlayButton");
        t.Click("YellowTeamChoice");
        Assert.Equal(Team.Yellow, t.Game.PlayerTeam);
        // Going back and forward shows the colour screen a second time, which must drop the
        // earlier yellow choice.
        t.G.PressBack();
        t.Settle();
        t.Click("VersusPlayButton");
        var team = t.Screens.selectTeamHandler!;
        Assert.Equal(Team.Blue, t.Game.PlayerTeam);
        Assert.True(team.blueBgBox.ActiveSelf && !team.yellowBgBox.ActiveSelf);
        // The ticks fill over time, so they are read after a second, when blue has reached 1 and
        // yellow 0.
        t.G.RunFor(1);
        Assert.Equal((1f, 0f), (team.blueTickBox.FillAmount, team.yellowTickBox.FillAmount));
    }

    [Fact]
    public void PassAndPlayChoicesKeepTheThreePlayerLineUpAndTheTicksFollowTheCount()
    {
        using var t = new SetupGame();
        t.Click("PassAndPlayButton");
        var h = t.Screens.localSettingsHandler!;
        t.Click("Local3Players");
        t.Click("LocalSet2x3");
        // The detour through two players checks that the second three-player line-up is remembered
        // and not set back to the first.
        t.Click("Local2Players");
        t.Click("Local3Players");
        Assert.Equal((LocalMultiplayerSettingsHandler.Set.Set2, "RGY"), (h.SelectSetx3, t.ColoursInPlay()));
        Assert.True(h.ThreeSelect.ActiveSelf && !h.TwoOrFourSelect.ActiveSelf);

        t.Click("Local4Players");
        // With four players both pairs take part, so both ticks are full and the areas for
        // choosing between them are switched off.
        Assert.Equal((1f, 1f), (h.versus2_Set1Tick.FillAmount, h.versus2_Set2Tick.FillAmount));
        Assert.Equal("BRGY", t.ColoursInPlay());
        Assert.All(h.selectSetColliders, area => Assert.False(area.Enabled));

        t.Click("Local2Players");
        // The second tick is already empty after the click, while the first is read after a
        // further second to let its animation finish.
        Assert.Equal(0f, h.versus2_Set2Tick.FillAmount);
        t.G.RunFor(1);
        Assert.Equal((1f, 0f), (h.versus2_Set1Tick.FillAmount, h.versus2_Set2Tick.FillAmount));
        // The first pair is blue against green, so green is named Player2 here although red stands
        // between them in turn order.
        Assert.Equal(("BG", "Player1", "Player2"), (t.ColoursInPlay(), h.TeamName(Team.Blue), h.TeamName(Team.Green)));
    }

    /// <summary>
    /// Uses the silent server so that a join, once sent, stays pending and no late failure disturbs
    /// the checks. The caller disposes the returned game.
    /// </summary>
    private static SetupGame OnJoinScreen()
    {
        var t = new SetupGame(reachable: true, silentServer: true);
        t.Click("PrivateRoomButton");
        t.Click("JoinRoomButton");
        Assert.Equal(Screen.PrivateJoinRoom, t.Screens.CurrentScreen);
        return t;
    }

    /// <summary>
    /// A refusal must leave no trace: the join screen stays current, no room number or join flag is
    /// set, and the null client shows that no connection was begun.
    /// </summary>
    private static void AssertRefused(SetupGame t)
    {
        var s = t.Screens;
        Assert.True(s.emptyRoomCodeDialog.ActiveSelf);
        Assert.Equal((Screen.PrivateJoinRoom, false, 0), (s.CurrentScreen, t.Game.OnJoinRoom, t.Game.roomData));
        Assert.Null(t.Game._online.Client);
    }
}
