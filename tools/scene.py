"""The game scene, built as data for tools/make_content.py."""


def ref(id_, component=None):
    r = {"ref": id_}
    if component:
        r["component"] = component
    return r


def call(target_id, component, method, argument=None):
    c = {"target": ref(target_id, component), "method": method}
    if argument is not None:
        c["argument"] = argument
    return c


WHITE = [1, 1, 1, 1]
DARK = [0.07, 0.08, 0.12, 1]


def rect(anchor_min=(0, 0), anchor_max=(1, 1), pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"type": "Phalanx.Platform.UI.RectTransform", "anchorMin": list(anchor_min), "anchorMax": list(anchor_max),
            "anchoredPosition": list(pos), "sizeDelta": list(size), "pivot": list(pivot)}


def anchored(ax, ay, pos, size):
    return rect((ax, ay), (ax, ay), pos, size)


def text(name, value, r, size=64, color=WHITE, outline=4, align="MiddleCenter", id_=None):
    obj = {"name": name, "components": [r, {"type": "Phalanx.Platform.UI.Text", "text": value, "fontSize": size, "color": color,
                                            "alignment": align, "outlineWidth": outline, "raycastTarget": False}]}
    if id_:
        obj["id"] = id_
    return obj


def image(name, r, color, radius=0, raycast=False, children=None, id_=None, extra=None):
    obj = {"name": name, "components": [r, {"type": "Phalanx.Platform.UI.Image", "color": color, "cornerRadius": radius,
                                            "raycastTarget": raycast}] + (extra or []), "children": children or []}
    if id_:
        obj["id"] = id_
    return obj


def button(name, caption, r, color, calls, size=72, id_=None, extra=None, label_id=None):
    return image(name, r, color, radius=36, raycast=True, id_=id_,
                 extra=[{"type": "Phalanx.Platform.UI.ScreenButton", "onClick": calls}] + (extra or []),
                 children=[text("Label", caption, rect(), size=size, outline=0, id_=label_id)])


def panel(id_, name, component, children, active=True, extra_fields=None):
    c = {"type": component}
    c.update(extra_fields or {})
    return {"id": id_, "name": name, "active": active, "components": [rect(), c], "children": children}


def click():
    return call("audio", "AudioController", "PlaySuccessClick")


def ui():
    green = [0.18, 0.72, 0.4, 1]
    orange = [1.0, 0.55, 0.18, 1]
    menu = panel("menu", "MenuPanel", "MenuPanel", [
        text("Title", "PHALANX", anchored(0.5, 0.78, (0, 0), (1000, 260)), size=190, outline=10),
        text("Tagline", "Shape the wall. Win the clash.", anchored(0.5, 0.7, (0, 0), (1000, 90)), size=58, outline=4),
        button("Play", "TAP TO PLAY", anchored(0.5, 0.3, (0, 0), (640, 170)), green,
               [click(), call("states", "GameStatesManager", "StartGame")], size=80),
        text("Hint", "Drag DOWN: wider and lower\nDrag UP: narrower and taller", anchored(0.5, 0.2, (0, 0), (1000, 150)),
             size=46, outline=3),
        button("Sound", "SOUND: ON", anchored(0.5, 0.08, (-200, 0), (360, 110)), green,
               [call("soundToggle", "AudioToggle", "Toggle")], size=46, id_="soundToggle",
               extra=[{"type": "AudioToggle", "kind": "Sound", "caption": "SOUND",
                       "label": ref("soundLabel", "Phalanx.Platform.UI.Text"), "background": ref("soundToggle", "Phalanx.Platform.UI.Image")}],
               label_id="soundLabel"),
        button("Music", "MUSIC: ON", anchored(0.5, 0.08, (200, 0), (360, 110)), green,
               [call("musicToggle", "AudioToggle", "Toggle")], size=46, id_="musicToggle",
               extra=[{"type": "AudioToggle", "kind": "Music", "caption": "MUSIC",
                       "label": ref("musicLabel", "Phalanx.Platform.UI.Text"), "background": ref("musicToggle", "Phalanx.Platform.UI.Image")}],
               label_id="musicLabel"),
    ])
    game = panel("game", "GamePanel", "GamePanel", [])
    shared = panel("shared", "SharedPanel", "SharedPanel", [
        image("Badge", anchored(0.5, 0.93, (0, 0), (420, 120)), [0, 0, 0, 0.35], radius=60),
        text("Level", "LEVEL 1", anchored(0.5, 0.93, (0, 0), (420, 120)), size=70, outline=4, id_="levelCaption"),
    ], extra_fields={"levelText": ref("levelCaption", "Phalanx.Platform.UI.Text")})
    shade = [0.05, 0.07, 0.12, 0.55]
    complete = panel("complete", "CompletePanel", "CompletePanel", [
        image("Shade", rect(), shade),
        text("Title", "LEVEL\nCOMPLETE!", anchored(0.5, 0.68, (0, 0), (1000, 400)), size=130, outline=8),
        text("Sub", "Your army holds the field", anchored(0.5, 0.53, (0, 0), (1000, 100)), size=58, color=[1, 0.88, 0.35, 1], outline=4),
        button("Next", "NEXT", anchored(0.5, 0.3, (0, 0), (560, 170)), green,
               [click(), call("shared", "SharedPanel", "Show"), call("states", "GameStatesManager", "ToMenu")], size=84),
    ], active=False)
    gameover = panel("gameover", "GameOverPanel", "GameOverPanel", [
        image("Shade", rect(), [0.2, 0.03, 0.05, 0.55]),
        text("Title", "DEFEATED", anchored(0.5, 0.66, (0, 0), (1000, 220)), size=140, outline=8),
        text("Sub", "Shape your wall before the obstacles", anchored(0.5, 0.56, (0, 0), (1000, 90)), size=50, outline=3),
        button("Retry", "RETRY", anchored(0.5, 0.3, (0, 0), (560, 170)), orange,
               [click(), call("shared", "SharedPanel", "Show"), call("states", "GameStatesManager", "ToMenu")], size=84),
    ], active=False)
    dev_panel = {
        "id": "devPanel", "name": "LevelSelect", "active": False,
        "components": [anchored(0.5, 0.5, (0, 0), (900, 620)), {"type": "Phalanx.Platform.UI.Image", "color": [0.1, 0.1, 0.14, 0.92], "cornerRadius": 30},
                       {"type": "LevelSelect", "levelNumber": ref("devNumber", "Phalanx.Platform.UI.Text"), "levelName": ref("devName", "Phalanx.Platform.UI.Text"),
                        "levelNumberInput": ref("devInput", "Phalanx.Platform.UI.InputField")}],
        "children": [
            text("Caption", "DEVELOPER: LEVEL SELECT", anchored(0.5, 0.88, (0, 0), (860, 80)), size=44, outline=0),
            text("Number", "1 / 12", anchored(0.5, 0.72, (0, 0), (860, 90)), size=64, outline=0, id_="devNumber"),
            text("Name", "", anchored(0.5, 0.58, (0, 0), (860, 80)), size=48, outline=0, id_="devName"),
            button("Prev", "<", anchored(0.2, 0.4, (0, 0), (150, 120)), [0.3, 0.35, 0.5, 1], [call("devPanel", "LevelSelect", "Previous")], size=70),
            {"id": "devInputBox", "name": "Input", "components": [anchored(0.5, 0.4, (0, 0), (300, 120)),
                                                                  {"type": "Phalanx.Platform.UI.Image", "color": [1, 1, 1, 1], "cornerRadius": 16, "raycastTarget": True},
                                                                  {"type": "Phalanx.Platform.UI.InputField", "id": "devInput", "textComponent": ref("devInputText", "Phalanx.Platform.UI.Text"),
                                                                   "onValueChanged": [call("devPanel", "LevelSelect", "LevelNumberChanged")], "contentType": "IntegerNumber", "characterLimit": 4}],
             "children": [text("Text", "1", rect(), size=64, color=DARK, outline=0, id_="devInputText")]},
            button("NextLevel", ">", anchored(0.8, 0.4, (0, 0), (150, 120)), [0.3, 0.35, 0.5, 1], [call("devPanel", "LevelSelect", "Next")], size=70),
            button("Load", "LOAD", anchored(0.5, 0.15, (0, 0), (360, 110)), [0.18, 0.72, 0.4, 1], [call("devPanel", "LevelSelect", "Load")], size=56),
        ],
    }
    return {
        "name": "Canvas",
        "components": [rect(), {"type": "Phalanx.Platform.UI.Canvas", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5},
                       {"type": "DeveloperPanelToggle", "panel": ref("devPanel"), "key": "F1"}],
        "children": [game, shared, menu, complete, gameover, dev_panel],
    }


def crowd(path, id_, dead_id, controller_type):
    # An instance of the crowd prefab; the scene sets where its dead units go.
    return {"id": id_, "prefab": path, "components": [{"type": controller_type, "deadContainer": ref(dead_id)}]}


def build(read_json):
    installers = [ref("installers", "GameInstaller"), ref("installers", "GameplayInstaller"),
                  ref("installers", "UiInstaller"), ref("installers", "AudioInstaller"),
                  "settings/game_settings_installer.asset.json", "settings/gameplay_settings_installer.asset.json"]
    objects = [
        {"name": "SceneContext", "components": [{"type": "SceneContext", "installers": installers}]},
        {"id": "installers", "name": "Installers", "components": [
            {"type": "GameInstaller", "gameStatesManager": ref("states", "GameStatesManager"), "levelsLoader": ref("levels", "LevelsLoader")},
            {"type": "GameplayInstaller", "effectsManager": ref("effects", "EffectsManager"),
             "cameraController": ref("rig", "CameraController"), "gameplayController": ref("gameplay", "GameplayController"),
             "fightController": ref("fight", "FightController"), "playerUnitsController": ref("player", "PlayerUnitsController"),
             "enemiesController": ref("enemy", "EnemyUnitsController")},
            {"type": "UiInstaller", "menuPanel": ref("menu", "MenuPanel"), "gamePanel": ref("game", "GamePanel"),
             "completePanel": ref("complete", "CompletePanel"), "gameOverPanel": ref("gameover", "GameOverPanel"),
             "sharedPanel": ref("shared", "SharedPanel")},
            {"type": "AudioInstaller", "audioController": ref("audio", "AudioController"),
             "settings": {"successClick": "sounds/click.wav", "wrongClick": "sounds/wrong.wav"}},
        ]},
        {"id": "states", "name": "GameStates", "components": [
            {"type": "GameStatesManager"}, {"type": "MenuState"}, {"type": "GameState"}, {"type": "GameOverState"},
            {"type": "CompleteStepState"}, {"type": "CompleteState"}, {"type": "FightState"}]},
        {"id": "levels", "name": "Levels", "components": [{"type": "LevelsLoader"}]},
        {"id": "gameplay", "name": "Gameplay", "components": [{"type": "GameplayController"}]},
        {"id": "fight", "name": "Fight", "components": [{"type": "FightController", "hitDistance": 1.0, "hitAnimationOffset": 0}]},
        {"name": "Pool", "components": [{"type": "PoolManager"}]},
        {"name": "Input", "components": [{"type": "InputHandler", "startMoveShift": 0.02, "startHoldTime": 0.3}]},
        {"name": "Analytics", "components": [{"type": "AnalyticsManager"}, {"type": "LogAnalyticsProvider"},
                                             {"type": "FileAnalyticsProvider", "fileName": "analytics.log"}]},
        {"id": "audio", "name": "Audio", "components": [
            {"type": "AudioSource", "id": "clickSource"},
            {"type": "AudioController", "clickSource": ref("audio", "AudioSource"), "mixer": "settings/audio_mixer.asset.json"},
            {"type": "GameSounds", "pickupClip": "sounds/pickup.wav", "kickClip": "sounds/kick.wav",
             "winClip": "sounds/win.wav", "loseClip": "sounds/lose.wav"}],
         "children": [{"name": "Music", "components": [
             {"type": "AudioSource", "clip": "sounds/music.wav", "channel": "Music", "loop": True, "playOnAwake": True,
              "volume": 0.5}]}]},
        {"name": "Sun", "rotation": [50, -35, 0], "components": [
            {"type": "Phalanx.Platform.Rendering.Light", "color": "#FFF6E8", "intensity": 1.05, "ambientColor": "#7A8499"}]},
        crowd("prefabs/player_crowd.prefab.json", "player", "playerDead", "PlayerUnitsController"),
        {"id": "playerDead", "name": "PlayerDead"},
        crowd("prefabs/enemy_crowd.prefab.json", "enemy", "enemyDead", "EnemyUnitsController"),
        {"id": "enemyDead", "name": "EnemyDead"},
        {"id": "rig", "name": "CameraRig", "position": [0, 13, -14], "rotation": [36, 0, 0], "components": [
            {"type": "CameraPerspectiveFit", "id": "fit",
             "wide": {"ratio": 1.778667, "position": [0, 13, -14]}, "tall": {"ratio": 2.164251, "position": [0, 14.5, -15.5]}},
            {"type": "CameraFollow", "id": "follow", "target": ref("player"), "calculateOffset": True,
             "translationPattern": "settings/camera_follow.asset.json", "constraint": "settings/camera_follow_axes.asset.json"},
            {"type": "ToFightTransition", "duration": 1.2, "additionalPosition": [5, 14, -9], "targetRotation": [50, -29, 0]},
            {"type": "CameraController", "initialize": [ref("rig", "CameraPerspectiveFit"), ref("rig", "CameraFollow")],
             "tick": [], "fixedTick": [ref("rig", "CameraFollow")],
             "toFightTransition": ref("rig", "ToFightTransition"), "zoomLauncher": ref("zoom", "CameraZoomLauncher"),
             "unitsTransformation": ref("player", "UnitsTransformation")},
        ], "children": [
            {"id": "zoom", "name": "Zoom", "components": [
                {"type": "CameraZoomLauncher", "direction": [0, 0.55, -1], "zoom": "settings/camera_zoom.asset.json"}],
             "children": [
                 {"name": "Camera", "tag": "MainCamera", "components": [
                     {"type": "Phalanx.Platform.Rendering.Camera", "fieldOfView": 58, "nearClipPlane": 0.3, "farClipPlane": 400,
                      "backgroundMaterial": "materials/sky.asset.json"}]},
             ]},
            # The level-complete confetti rides with the camera, so it shows wherever the fight took place.
            {"id": "completeEffect", "prefab": "prefabs/effects/complete_effect.prefab.json", "active": False,
             "position": [0, -4, 14], "rotation": [-36, 0, 0]},
        ]},
        {"id": "effects", "name": "Effects", "components": [
            {"type": "EffectsManager", "completeEffect": ref("completeEffect", "ParticleSystem")}]},
        ui(),
    ]
    return {"objects": objects}
