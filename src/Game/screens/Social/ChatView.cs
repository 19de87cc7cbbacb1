using System.Collections;
using System.Numerics;
using System.Text.Json;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The chat of one game: its messages as bubbles, newest lowest, an input bar to send one, and a
/// refresh whenever a message arrives. Rows are named with a four-digit number ("0001" the newest),
/// a blank and their template's name, and laid out in the order of their names.
/// </summary>
public sealed class ChatView : MenuView
{
    private const float InputBarHeight = 130f;

    private bool _lastKeyboardVisible;

    // The first load has put its rows in; a refresh asked for before that runs after it.
    private bool _loaded;
    private bool _refreshAfterLoad;
    private Routine? _populate;

    public ChatView() : base("chatView")
    {
        var canvas = GameHost.CanvasSize;
        title = ScreenStyle.AddFrame(this, string.Empty);
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += BackToGame;

        var areaHeight = canvas.Y - ScreenStyle.HeaderHeight - InputBarHeight - 20;
        chatScroll = AddChild(new ScrollView(new Vector2(canvas.X - 20, areaHeight), ScrollDirection.Vertical, "ChatScroll")
        {
            Position = new Vector2(canvas.X / 2, InputBarHeight + 10 + areaHeight / 2),
        });
        chatTable = chatScroll.Content.AddChild(new Table(1, "ChatTable") { Padding = new Vector2(0, 8) });
        chatTableSpringPanel = chatScroll.Content;

        invisiblePosition = new Vector2(canvas.X / 2, InputBarHeight / 2);
        visiblePosition = new Vector2(canvas.X / 2, canvas.Y * 0.42f);
        bottomAnchor = AddChild(new Node("InputBar") { Position = invisiblePosition, Depth = 5 });
        bottomAnchor.AddChild(new Backdrop(new Vector2(canvas.X, InputBarHeight), ScreenStyle.Header, 0, "InputBackground") { Depth = -1 });
        springPanel = bottomAnchor;
        input = bottomAnchor.AddChild(new TextInput(new Vector2(canvas.X - 220, 90), "ChatInput")
        {
            Position = new Vector2(-90, 0), MaxLength = 1000, PlaceholderKey = "Write a message...",
        });
        sendButton = bottomAnchor.AddChild(ScreenStyle.MakeButton("Send", new Vector2(160, 90), ScreenStyle.Green, "SendButton", 32f));
        sendButton.Position = new Vector2(canvas.X / 2 - 100, 0);
        sendButton.Clicked += SendChatMessage;
        input.Submitted += _ => SendChatMessage();

        spinner = AddChild(new LoadingSpinner { Position = canvas / 2, Radius = 30f });
        spinner.SetActive(false);
    }

    /// <summary>Adds the chat screen to the scene as the full-screen view "chatView".</summary>
    public static ChatView Register(Node root, Menus menus)
    {
        var view = root.AddChild(new ChatView());
        menus.chatView = view;
        menus.views.Add(view);
        return view;
    }

    public MenuView menuView => this;
    public readonly ScrollView chatScroll;
    public readonly Table chatTable;

    /// <summary>What moves the message area (the scroll view's content).</summary>
    public readonly Node chatTableSpringPanel;

    /// <summary>What moves the input area (the input bar).</summary>
    public readonly Node springPanel;

    public readonly TextInput input;
    public readonly Button sendButton, backButton;
    public readonly LoadingSpinner spinner;
    public readonly Label title;

    /// <summary>The input bar.</summary>
    public readonly Node bottomAnchor;

    public GameInfo? gameInfo { get; private set; }

    /// <summary>The messages shown, newest first.</summary>
    public List<ChatMessageData> chatMessageDatas { get; private set; } = [];

    /// <summary>The game must be reloaded when the player goes back to it.</summary>
    public bool refreshGameOnBack { get; set; }

    public bool keyboardVisible { get; private set; }
    public Vector2 visiblePosition { get; set; }
    public Vector2 invisiblePosition { get; set; }

    /// <summary>Whether the on-screen keyboard is up; a window with a real keyboard never shows one.</summary>
    public Func<bool> KeyboardShown { get; set; } = () => false;

    /// <summary>The rows in the table's order.</summary>
    public IEnumerable<ChatMessage> rows => chatTable.Children.OfType<ChatMessage>();

    private LeagueCenter? Center => this.Scene.LeagueCenter;

    protected override void OnActivated()
    {
        base.OnActivated();
        var scene = this.Scene;
        WhileActive(() => scene.OnGetNotification += NotificationArrived, () => scene.OnGetNotification -= NotificationArrived);
    }


    /// <summary>Opens the chat of a game; the messages are kept between visits unless something new is waiting.</summary>
    public void Init(GameInfo game)
    {
        Log.Info("ChatView->Init");
        // A first load that never finished (the screen was left before it appeared) is made again.
        if (!ReferenceEquals(game, gameInfo) || game.unread > 0 || !_loaded)
        {
            gameInfo = game;
            _loaded = false;
            _refreshAfterLoad = false;
            _populate?.Stop();
            chatMessageDatas = [];
            chatTable.RemoveAllChildren();
            chatTable.Reposition();
            spinner.SetActive(true);
            RequestChat(FirstLoad);
        }
        var center = Center;
        var opponent = center?.GetUserInstance(game.GetOpponentID(center.me.user_id)).user_name ?? string.Empty;
        if (opponent.Length == 0) opponent = game.GetOpponentName(this.Scene);
        title.Text = this.Localize("Chat with %@").Replace("%@", opponent, StringComparison.Ordinal);
    }

    /// <summary>Asks for the chat of the shown game and hands this game's reply, once, to <paramref name="handle"/>.</summary>
    private void RequestChat(Action<List<ChatMessageData>> handle)
    {
        var center = Center;
        var game = gameInfo;
        if (center is null || game is null) return;
        void Arrived(GameInfo of, List<ChatMessageData> messages)
        {
            if (!ReferenceEquals(of, game)) return;
            center.Social.OnGetGameChatSucceeded -= Arrived;
            // A reply for a game the screen has left behind is dropped.
            if (ReferenceEquals(game, gameInfo)) handle(messages);
        }
        center.Social.OnGetGameChatSucceeded += Arrived;
        center.Social.GetChat(game);
    }

    private void FirstLoad(List<ChatMessageData> messages)
    {
        chatMessageDatas = messages;
        _populate?.Stop();
        _populate = StartRoutine(PopulateChat());
    }

    private IEnumerator PopulateChat()
    {
        Log.Info("ChatView->PopulateChat");
        while (state != State.appeared) yield return null;
        Log.Info("ChatView->PopulateChat appeared");
        spinner.SetActive(false);
        for (var i = 0; i < chatMessageDatas.Count; i++) AddRow(i + 1, chatMessageDatas[i]);
        _loaded = true;
        yield return WaitForEndOfFrame.Instance;
        LayOut();
        if (_refreshAfterLoad)
        {
            _refreshAfterLoad = false;
            Refresh();
        }
    }

    public void Refresh()
    {
        Log.Info("ChatView->Refresh");
        if (!_loaded)
        {
            _refreshAfterLoad = true;
            return;
        }
        RequestChat(RefreshArrived);
    }

    private void RefreshArrived(List<ChatMessageData> messages)
    {
        Log.Info("ChatView->HandleOnGetChatRefreshSucceeded: " + JsonSerializer.Serialize(messages, ChatJson));
        var fresh = messages.TakeWhile(m => !chatMessageDatas.Contains(m)).ToList();
        if (fresh.Count == 0) return;
        chatMessageDatas.InsertRange(0, fresh);
        fresh.Reverse();
        var offset = 0f;
        foreach (var message in fresh)
        {
            var k = 2;
            foreach (var row in rows.OrderBy(r => r.Name, StringComparer.Ordinal).ToList())
            {
                var space = row.Name.IndexOf(' ', StringComparison.Ordinal);
                row.Name = k.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + (space >= 0 ? row.Name[space..] : " " + row.Name);
                k++;
            }
            var added = AddRow(1, message);
            offset += chatTable.Padding.Y * 2 + added.label.Measure().Y + ChatMessage.BubbleMargin;
        }
        StartRoutine(AfterRefresh(offset));
    }

    private IEnumerator AfterRefresh(float offset)
    {
        yield return WaitForEndOfFrame.Instance;
        // The old messages stay where they were for this frame; the area then springs to the newest.
        chatTableSpringPanel.Position -= new Vector2(0, offset);
        LayOut();
    }

    private ChatMessage AddRow(int number, ChatMessageData data)
    {
        var mine = data.from_user_id == Center?.me.user_id;
        var template = mine ? ChatMessage.MineTemplate : ChatMessage.TheirsTemplate;
        var row = chatTable.AddChild(new ChatMessage(mine, chatScroll.Size.X - 20,
            number.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + " " + template));
        row.Scale = Vector2.One;
        row.Init(data);
        return row;
    }

    /// <summary>Orders the rows by name (newest lowest), lays the table out and brings the newest into view.</summary>
    private void LayOut()
    {
        var ordered = rows.OrderByDescending(r => r.Name, StringComparer.Ordinal).ToList();
        foreach (var row in ordered) row.RemoveFromParent();
        foreach (var row in ordered) chatTable.AddChild(row);
        chatTable.Reposition();
        chatScroll.ScrollTo(new Vector2(chatScroll.ContentHome.X, 1e6f));
    }

    public void SendChatMessage()
    {
        var text = input.Text;
        var center = Center;
        if (text.Length == 0 || center is null || gameInfo is null) return;
        void Sent()
        {
            center.Social.OnSendChatSucceeded -= Sent;
            Refresh();
        }
        center.Social.OnSendChatSucceeded += Sent;
        center.Social.SendChat(gameInfo, text);
        input.Text = string.Empty;
    }

    public void BackToGame()
    {
        if (this.Scene.Menus is { gameView: { } view } menus) menus.ShowSlidingRight(view);
        if (!refreshGameOnBack || gameInfo is null) return;
        refreshGameOnBack = false;
        this.Scene.GameBoard?.Init(GameBoard.GameMode.MULTIPLAYER, gameInfo);
    }

    /// <summary>The app went to the background (<paramref name="resumed"/> false) or came back.</summary>
    public void ApplicationPaused(bool resumed)
    {
        refreshGameOnBack = true;
        if (resumed) Refresh();
    }

    private void NotificationArrived(string alertBody, IReadOnlyDictionary<string, string> fields, NotificationsManager.State deliveredIn)
    {
        if (gameInfo is null || !fields.TryGetValue("gameID", out var game) || game != gameInfo.game_id) return;
        fields.TryGetValue("type", out var type);
        if (type == "chat") Refresh();
        else if (type == "move") refreshGameOnBack = true;
    }

    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        keyboardVisible = KeyboardShown();
        if (keyboardVisible == _lastKeyboardVisible) return;
        _lastKeyboardVisible = keyboardVisible;
        Spring.Begin(springPanel, keyboardVisible ? visiblePosition : invisiblePosition);
    }

    private static readonly JsonSerializerOptions ChatJson = new() { IncludeFields = true };
}
