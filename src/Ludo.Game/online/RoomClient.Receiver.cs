/*
 * Turns what the room service sends into client state and events. Most handlers work in two steps:
 * on the receive loop they update the line's Stream or Seat, then they post an action that changes
 * the client's fields and raises its event. Room events are counted through Counted, and calls are
 * checked by Stream.Accept, because a rejoin reports Stream.Received to the server. OnRejoined and
 * OnRejoinFailed post nothing; they complete the answer that the pump waits for in RejoinAsync.
 */
using Ludo.Engine;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Online;

public sealed partial class RoomClient
{
    /// <summary>
    /// Runs on SignalR's receive loop, one message at a time in arrival order, for every connection of a line (only
    /// one is up at a time). It keeps the room-event count and checks call numbers here (that state belongs to the
    /// loop) and posts everything else to the main thread.
    /// </summary>
    private sealed class Receiver(RoomClient client, Line line) : IRoomClient
    {
        private RoomStream Stream => line.Stream;

        public Task OnJoinedLobby(string lobby)
        {
            // Read into a local and cleared now, because the posted action runs later, when the
            // flag may already stand for another hello.
            var again = line.Rehello;
            line.Rehello = false;
            line.Announce();
            line.Post(() =>
            {
                // A hello sent after a reconnect brings a second lobby notice; it is swallowed
                // only if the game already knows it is in the lobby.
                if (again && client.InLobby) return;
                client.InLobby = true;
                client.JoinedLobby?.Invoke(lobby);
            });
            return Task.CompletedTask;
        }

        public Task OnJoinedRoom(RoomInfo room)
        {
            // Reset here rather than in the posted action, so the next message on the loop is
            // already counted for the new room.
            Stream.Reset();
            line.Seat = new Seat(room.Name, room.LocalActorNumber, room.RejoinToken ?? "");
            // Must follow the Seat assignment: MoveTo only notes the node and wakes the pump,
            // which then rejoins with that seat. Without a seat it would send a hello instead.
            if (!string.IsNullOrEmpty(room.RoomNode)) line.MoveTo(room.RoomNode);
            var props = new Dictionary<string, object>(room.CustomProperties?.Count ?? 0);
            // A property whose value cannot be normalized is left out, and the join goes on
            // without it.
            foreach (var (key, value) in room.CustomProperties ?? [])
                if (RpcValues.TryNormalize(value, out var v)) props[key] = v;
            // Null collections become empty ones, so AddRange below and the JoinedRoom handlers
            // need no null checks.
            room = room with { CustomProperties = props, Players = room.Players ?? [], LobbyProperties = room.LobbyProperties ?? [] };
            line.Post(() =>
            {
                client.ResetRoom();
                client.InLobby = false;
                client.RoomName = room.Name;
                client.MaxPlayers = room.MaxPlayers;
                client.IsRoomVisible = room.IsVisible;
                client.IsRoomOpen = room.IsOpen;
                client.RoomProperties = props;
                client._players.AddRange(room.Players);
                client.LocalActorNumber = room.LocalActorNumber;
                client.MasterActorNumber = room.MasterActorNumber;
                client.JoinedRoom?.Invoke(room);
            });
            return Task.CompletedTask;
        }

        public Task OnPlayerJoined(PlayerInfo player)
        {
            Counted();
            line.Post(() =>
            {
                client._players.Add(player);
                client.PlayerJoined?.Invoke(player);
            });
            return Task.CompletedTask;
        }

        public Task OnPlayerLeft(PlayerInfo player, string cause)
        {
            Stream.Forget(player.ActorNumber);
            Counted();
            line.Post(() =>
            {
                // Matched by actor number, since a nickname change replaces the stored record and
                // comparing whole records could miss it.
                client._players.RemoveAll(p => p.ActorNumber == player.ActorNumber);
                client.PlayerLeft?.Invoke(player, cause);
            });
            return Task.CompletedTask;
        }

        public Task OnMasterSwitched(int actorNumber)
        {
            Counted();
            line.Post(() =>
            {
                client.MasterActorNumber = actorNumber;
                client.MasterSwitched?.Invoke(client.FindPlayer(actorNumber));
            });
            return Task.CompletedTask;
        }

        public Task OnPlayerNicknameChanged(int actorNumber, string nickname)
        {
            Counted();
            line.Post(() =>
            {
                var i = client._players.FindIndex(p => p.ActorNumber == actorNumber);
                // For an actor not in the list (i is -1) the event still gets a record built from
                // the arguments, but the list is left as it is.
                var player = i >= 0 ? client._players[i] with { Nickname = nickname } : new PlayerInfo(actorNumber, nickname, "");
                if (i >= 0) client._players[i] = player;
                if (actorNumber == client.LocalActorNumber) client.Nickname = nickname;
                client.PlayerNicknameChanged?.Invoke(player);
            });
            return Task.CompletedTask;
        }

        public Task OnRoomStateChanged(bool isVisible, bool isOpen)
        {
            Counted();
            line.Post(() =>
            {
                client.IsRoomVisible = isVisible;
                client.IsRoomOpen = isOpen;
                client.RoomStateChanged?.Invoke(isVisible, isOpen);
            });
            return Task.CompletedTask;
        }

        public Task OnRandomJoinFailed(string code, string message)
        {
            // Posted without Counted, so it does not add to the count a rejoin reports.
            line.Post(() => client.RandomJoinFailed?.Invoke(code, message));
            return Task.CompletedTask;
        }

        public Task OnJoinRoomFailed(string roomName, string code, string message)
        {
            line.Post(() => client.JoinRoomFailed?.Invoke(roomName, code, message));
            return Task.CompletedTask;
        }

        public Task OnCreateRoomFailed(string code, string message)
        {
            line.Post(() => client.CreateRoomFailed?.Invoke(code, message));
            return Task.CompletedTask;
        }

        public Task OnLeftRoom(string cause)
        {
            Stream.Reset();
            // With no seat, a later reconnect says hello for the lobby instead of rejoining, and
            // ShutDownAsync skips LeaveRoom.
            line.Seat = null;
            line.Post(() =>
            {
                client.ResetRoom();
                client.LeftRoom?.Invoke(cause);
            });
            return Task.CompletedTask;
        }

        public Task OnError(string code, string message)
        {
            Log.Warn($"RoomClient: server refused a request ({code}): {message}");
            line.Post(() => client.ServerError?.Invoke(code, message));
            return Task.CompletedTask;
        }

        public Task OnCallRefused(int seq, string method, string code, string message)
        {
            Log.Warn($"RoomClient: call {seq} '{method}' refused ({code}): {message}");
            line.Post(() => client.CallRefused?.Invoke(method, code, message));
            return Task.CompletedTask;
        }

        public Task OnRejoined(int lastCallSeq)
        {
            // RejoinAsync drops the kept calls up to this number and resends the later ones it had
            // already taken: with 6 to 9 kept and taken, an answer of 7 drops 6 and 7 and resends
            // 8 and 9.
            line.RejoinAnswer?.TrySetResult(lastCallSeq);
            return Task.CompletedTask;
        }

        public Task OnRejoinFailed(string code, string message)
        {
            // The exception type matters: GetBackAsync and MoveAsync end the line on
            // SeatGoneException, while other failures lead to another try.
            line.RejoinAnswer?.TrySetException(new SeatGoneException($"{message} ({code})"));
            return Task.CompletedTask;
        }

        public Task OnCall(int senderActor, int seq, int prevSeq, string method, object[] args)
        {
            var verdict = Stream.Accept(senderActor, seq, prevSeq);
            if (verdict == CallVerdict.Repeat)
            {
                Interlocked.Increment(ref client._duplicates);
                Log.Warn($"RoomClient: dropped repeated call {seq} from actor {senderActor}");
                return Task.CompletedTask;
            }
            // A gap is only counted and logged; the call that revealed it still goes to the game.
            if (verdict == CallVerdict.AfterGap)
            {
                Interlocked.Increment(ref client._gaps);
                Log.Warn($"RoomClient: calls from actor {senderActor} between {prevSeq} and {seq} never arrived");
            }
            // Comes before the argument check, so a call dropped for a bad argument can still
            // trigger the acknowledgement.
            AckIfDue();
            args ??= [];
            // One bad argument drops the whole call, unlike a bad room property, which is dropped
            // alone.
            if (!RpcValues.TryNormalizeAll(args, out var bad))
            {
                Log.Warn($"RoomClient: dropped call '{method}' from actor {senderActor}: argument {bad} is a {RpcValues.Describe(args[bad])}");
                return Task.CompletedTask;
            }
            var call = new RoomCall(method, senderActor, args);
            line.Post(() => client.CallReceived?.Invoke(call));
            return Task.CompletedTask;
        }

        private void Counted()
        {
            Stream.CountEvent();
            AckIfDue();
        }

        private void AckIfDue()
        {
            // A null from AckDue means nothing is sent now. SendAck writes straight to the live
            // connection, past the pump's queue, and does nothing while the line has none.
            if (Stream.AckDue() is { } received) line.SendAck(received);
        }
    }
}
