#!/usr/bin/env python3
"""Writes the game's authored content (materials, templates, levels, modules, scenes) as JSON.

The levels follow docs/levels in spirit: ground of several diggable pieces along +z, enemies to
trap, obstacles to steer around, collectibles on the good tracks, a finish line near the end.
Run from the repository root: python3 tools/content/generate.py
"""
import json
import os
import shutil

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "app")
RES = os.path.join(ROOT, "Resources")
SCENES = os.path.join(ROOT, "Scenes")

GROUND_LAYER = 8
PLAYER_LAYER = 9
RAGDOLL_LAYER = 10
IGNORE_RAYCAST = 2
PLAYER_TAG = "Player"
OBSTACLE_TAG = "Obstacle"
ROAD_HALF_WIDTH = 5.0


def fnv1a(name):
    h = 2166136261
    for b in name.encode("utf-8"):
        h = ((h ^ b) * 16777619) & 0xFFFFFFFF
    return h - (1 << 32) if h >= (1 << 31) else h


MOVING = fnv1a("Moving")


def write(folder, path, data):
    file = os.path.join(folder, path + ".json")
    os.makedirs(os.path.dirname(file), exist_ok=True)
    with open(file, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def comp(type_, enabled=None, **fields):
    c = {"type": type_}
    if enabled is not None:
        c["enabled"] = enabled
    if fields:
        c["fields"] = fields
    return c


def node(name, components=None, children=None, position=None, euler=None, scale=None, tag=None, layer=None, active=None):
    n = {"name": name}
    if tag:
        n["tag"] = tag
    if layer is not None:
        n["layer"] = layer
    if active is not None:
        n["active"] = active
    if position is not None:
        n["position"] = [round(v, 4) for v in position]
    if euler is not None:
        n["euler"] = euler
    if scale is not None:
        n["scale"] = scale
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def visual(name, mesh, material, position=(0, 0, 0), scale=(1, 1, 1), euler=None, children=None, extra=None, layer=None):
    comps = [comp("MeshFilter", mesh="@meshes/" + mesh), comp("MeshRenderer", sharedMaterials=["@materials/" + material])]
    if extra:
        comps += extra
    return node(name, comps, children, position=list(position), scale=list(scale), euler=euler, layer=layer)


def curve(*points):
    """A keyframed curve through (time, value) points with linear tangents."""
    keys = []
    for i, (t, v) in enumerate(points):
        if i + 1 < len(points):
            t2, v2 = points[i + 1]
            out_t = (v2 - v) / (t2 - t)
        else:
            out_t = 0.0
        if i > 0:
            t0, v0 = points[i - 1]
            in_t = (v - v0) / (t - t0)
        else:
            in_t = out_t
        keys.append({"time": t, "value": v, "inTangent": in_t, "outTangent": out_t})
    return {"keys": keys}


# ---------------------------------------------------------------- materials

MATERIALS = {
    "Grass": {"color": "#86D45E", "gridSpacing": 2.5, "gridColor": "#74C452", "gridPattern": "Checker"},
    "TrenchWall": {"color": "#8A5E3C", "effect": "Trench wall"},
    "TrenchFloor": {"color": "#5A3C28", "effect": "Below ground"},
    # The cut-out turf is drawn already sunk, so the pit shows its walls from the cut's own frame.
    "Slab": {"color": "#76BE52", "effect": "Below ground", "drawOffset": [0, -0.5, 0]},
    "RiderRed": {"color": "#C0283A"},
    "RiderBlue": {"color": "#4A9BFF"},
    "Skin": {"color": "#F2C7A5"},
    "Bike": {"color": "#2F3440"},
    "Wheel": {"color": "#1C1E24"},
    "Enemy": {"color": "#5A2590", "effect": "Below ground"},
    "EnemyDark": {"color": "#361559", "effect": "Below ground"},
    "Horn": {"color": "#FFE6A8"},
    "Eye": {"color": "#FFFFFF"},
    "Saddle": {"color": "#4B3A2E"},
    "Trousers": {"color": "#2E3A59"},
    "Obstacle": {"color": "#5A2C0C"},
    "ObstacleDark": {"color": "#3E1E08"},
    "Coin": {"color": "#FFD23F"},
    "FinishWhite": {"color": "#FFFFFF"},
    "FinishBlack": {"color": "#222222"},
    "Curb": {"color": "#E9E4D8"},
}


def materials():
    for name, fields in MATERIALS.items():
        write(RES, "materials/" + name, {"type": "Material", "fields": fields})
    for name, fields in WORLD_MATERIALS.items():
        write(RES, "materials/" + name, {"type": "Material", "fields": fields})


# ---------------------------------------------------------------- world around the road

WORLD_MATERIALS = {
    "Fence": {"color": "#F4EEE2"},
    "Trunk": {"color": "#7B5235"},
    "Plank": {"color": "#A8784C"},
    "Leaves": {"color": "#49A84A"},
    "Pine": {"color": "#2F8445"},
    "Rock": {"color": "#A3A6AB"},
}

HORIZON = "#D6EEF8"
MEADOW = "#63B448"


def atmosphere():
    """Sky, haze and the look of the pit, set for the game scene."""
    return node("Atmosphere", [comp("Atmosphere", ambientLight="#6C7380", fog=True, fogColor=HORIZON,
                                    fogStartDistance=22.0, fogEndDistance=95.0, skyColor="#5AAEE8"),
                               comp("TrenchLook", depthDarkening=0.55, depthFloor=0.1, rimColor="#3F7F2C", rimDepth=0.22),
                               comp("LevelThemeApplier")])


def scenery():
    """The road's drawn ends, the pit's floor and the props on the meadow, built by the level on its first frame."""
    return node("Scenery", [comp("LevelScenery", road="@materials/Grass", curb="@materials/Curb", floor="@materials/TrenchFloor",
                                 fence="@materials/Fence", trunk="@materials/Trunk", leaves="@materials/Leaves",
                                 pine="@materials/Pine", bush="@materials/Leaves", rock="@materials/Rock")],
                layer=IGNORE_RAYCAST)


# ---------------------------------------------------------------- characters

def undo_scale(name, parent_scale, position, children):
    """A node that cancels its parent's scale, so the parts below it are made (and swing) in plain units."""
    return node(name, position=list(position), scale=[round(1.0 / k, 4) for k in parent_scale], children=children)


def limb(name, mesh, material, pivot, length, width, euler=None, children=None):
    """A part that turns about its top end: a pivot node with the mesh hanging below it along -y."""
    mesh_node = visual("Mesh", mesh, material, (0, -length / 2, 0), (width, length / 2, width))
    return node(name, position=list(pivot), euler=euler, children=[mesh_node] + (children or []))


def bike_parts():
    """A bike in plain units: frame, fork, bars, saddle, two wheels with a spoke bar each, a crank with pedals."""
    def wheel(name, z):
        # The cylinder's axle is its own y; the spoke bar turns with it and shows the wheel going round.
        return visual(name, "Cylinder", "Wheel", (0, 0.34, z), (0.68, 0.05, 0.68), euler=[0, 0, 90], children=[
            visual("Spoke", "Cube", "Curb", (0, 0, 0), (0.9, 1.6, 0.1))])
    return [
        visual("Frame", "Cube", "Bike", (0, 0.58, 0), (0.07, 0.07, 0.86), euler=[-8, 0, 0]),
        visual("Fork", "Cube", "Bike", (0, 0.62, 0.5), (0.06, 0.62, 0.06), euler=[-15, 0, 0]),
        visual("Bars", "Cube", "Bike", (0, 0.94, 0.44), (0.62, 0.06, 0.06)),
        visual("Saddle", "Cube", "Saddle", (0, 0.84, -0.32), (0.18, 0.07, 0.28)),
        wheel("Front Wheel", 0.56),
        wheel("Rear Wheel", -0.56),
        visual("Crank", "Cube", "Curb", (0, 0.38, 0), (0.34, 0.05, 0.05)),
    ]


def rider(side, material):
    """One rider on a bike: a velocity-driven body with its collider, a ragdoll of three limbs.

    The ragdoll's bodies keep their scaled shapes for the physics; arms and legs hang below nodes that
    undo that scale, so the legs can pedal and the arms reach the bars in plain units."""
    sign = -1 if side == "Left" else 1
    torso_scale = (0.45, 0.38, 0.32)
    legs_scale = (0.36, 0.3, 0.3)
    arms = undo_scale("Arms", torso_scale, (0, 0, 0), [
        limb("Left Arm", "LowPolyCapsule", material, (-0.2, 0.26, 0.02), 0.62, 0.12, euler=[118, 0, 5]),
        limb("Right Arm", "LowPolyCapsule", material, (0.2, 0.26, 0.02), 0.62, 0.12, euler=[118, 0, -5]),
    ])

    def leg(prefix, x):
        return limb("%s Thigh" % prefix, "LowPolyCapsule", "Trousers", (x, 0.0, 0.0), 0.4, 0.15, euler=[-70, 0, 0], children=[
            limb("%s Shin" % prefix, "LowPolyCapsule", "Trousers", (0, -0.38, 0), 0.42, 0.13, euler=[95, 0, 0])])
    legs = undo_scale("Hips", legs_scale, (0, 0.62, -0.35), [leg("Left", -0.11), leg("Right", 0.11)])
    limbs = [
        visual("Torso", "LowPolyCapsule", material, (0, 1.15, -0.05), torso_scale, euler=[22, 0, 0], children=[arms], extra=[
            comp("Rigidbody", isKinematic=True, useGravity=True, mass=3.0),
            comp("BoxCollider", size=[1.0, 2.0, 1.0]),
        ], layer=RAGDOLL_LAYER),
        visual("Head", "LowPolySphere", "Skin", (0, 1.66, 0.08), (0.34, 0.34, 0.34), layer=RAGDOLL_LAYER, children=[
            visual("Helmet", "LowPolySphere", material, (0, 0.18, -0.04), (1.08, 0.78, 1.12))], extra=[
            comp("Rigidbody", isKinematic=True, useGravity=True, mass=1.0),
            comp("SphereCollider", radius=0.5),
            comp("CharacterJoint", connectedBody="#Player/%s Rider/Torso:Rigidbody" % side, anchor=[0, -0.5, 0]),
        ]),
        node("Legs", [
            comp("Rigidbody", isKinematic=True, useGravity=True, mass=2.0),
            comp("BoxCollider", size=[1.0, 2.0, 1.0]),
            comp("HingeJoint", connectedBody="#Player/%s Rider/Torso:Rigidbody" % side, anchor=[0, 1.0, 0], axis=[1, 0, 0], useLimits=True, minAngle=-60, maxAngle=60),
        ], [legs], position=[0, 0.65, 0.05], scale=list(legs_scale), layer=RAGDOLL_LAYER),
    ]
    bike = node("Bike", [comp("Animator", parameters=[{"name": "Moving"}], clips=[{
        "name": "Pedal", "parameter": "Moving", "blendTime": 0.3, "channels": [
            {"path": "Front Wheel", "wave": "Spin", "axis": [0, 1, 0], "frequency": 1.6},
            {"path": "Rear Wheel", "wave": "Spin", "axis": [0, 1, 0], "frequency": 1.6},
            {"path": "Crank", "wave": "Spin", "axis": [1, 0, 0], "frequency": 1.0},
        ]}])], bike_parts())
    body = node("%s Rider" % side, [
        comp("Rigidbody", useGravity=False, isKinematic=False, mass=5.0, freezeRotation=True),
        comp("CapsuleCollider", center=[0, 1.0, 0], radius=0.35, height=1.7),
        comp("PlayerMotor", body="#Player/%s Rider:Rigidbody" % side, ragdollManager="#Player/%s Rider:RagdollManager" % side,
             playerStoppingTweenSettings={"Duration": 0.8, "ease": "OutQuad"}),
        comp("RagdollManager", animator="#Player/%s Rider:Animator" % side,
             muscles=["#Player/%s Rider/Torso:Rigidbody" % side, "#Player/%s Rider/Head:Rigidbody" % side, "#Player/%s Rider/Legs:Rigidbody" % side]),
        comp("CollisionEnterForwarder"),
        comp("CollisionEnterBinder", _listeners=["#Player:Player"]),
        comp("BlobShadow", radius=0.7),
        comp("Animator", parameters=[{"name": "Moving"}], clips=[{
            "name": "Ride", "parameter": "Moving", "blendTime": 0.3, "channels": [
                {"path": "Torso", "wave": "Sine", "axis": [0, 0, 1], "amplitude": 3.0, "frequency": 1.0},
                # A bob with each push of the pedals; it also sets the torso back on the bike every frame.
                {"path": "Torso", "property": "Position", "wave": "Sine", "axis": [0, 1, 0], "amplitude": 0.02, "frequency": 2.0},
                {"path": "Head", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 4.0, "frequency": 2.0},
                # The legs go round with the crank: thighs half a turn apart, each shin a quarter behind its thigh.
                {"path": "Legs/Hips/Left Thigh", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 24.0, "frequency": 1.0},
                {"path": "Legs/Hips/Right Thigh", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 24.0, "frequency": 1.0, "phase": 180},
                {"path": "Legs/Hips/Left Thigh/Left Shin", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 22.0, "frequency": 1.0, "phase": 90},
                {"path": "Legs/Hips/Right Thigh/Right Shin", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 22.0, "frequency": 1.0, "phase": 270},
            ]}]),
    ], [node("%s Ray" % side, position=[0, 1.0, 0]), bike, trail(side)] + limbs, position=[sign * 0.6, 0, 2], tag=PLAYER_TAG, layer=PLAYER_LAYER)
    return body


def trail(side):
    """The dirt a digging bike throws up behind its rear wheel: it rides with the bike and falls where it was thrown."""
    return node("%s Trail" % side, [comp("ParticleSystem", looping=True, rateOverTime=40, startLifetime=[1.0, 1.4],
                                         startSpeed=[0.6, 1.2], coneAngle=30, direction=[0, 1, -1], startSize=[0.18, 0.28],
                                         endSizeMultiplier=0.3, startColor="#5A3E28", endColor="#5A3E2800", gravityModifier=0.6,
                                         simulationSpace="World", playOnAwake=False, maxParticles=72)],
                position=[0, 0.05, -0.6])


def player_node(limits):
    return node("Player", [
        comp("Player", singlePointerDragHandlerView="#Input/Drag Panel:SinglePointerDragHandlerView",
             leftCharacterMotor="#Player/Left Rider:PlayerMotor", rightCharacterMotor="#Player/Right Rider:PlayerMotor",
             digger="#Player/Digger:Digger", trailParticles=["#Player/Left Rider/Left Trail:ParticleSystem", "#Player/Right Rider/Right Trail:ParticleSystem"],
             platformLimits=limits),
        comp("PlayerAnimationController", characterAnimator="#Player/Right Rider:Animator",
             cycleAnimator="#Player/Right Rider/Bike:Animator", leftPedalAnimator="#Player/Left Rider/Bike:Animator",
             rightPedalAnimator="#Player/Right Rider/Bike:Animator",
             characterAnimatorMovingParameter=MOVING, cycleAnimatorMovingParameter=MOVING,
             leftPedalMovingParameter=MOVING, rightPedalMovingParameter=MOVING),
    ], [
        rider("Left", "RiderBlue"),
        rider("Right", "RiderRed"),
        node("Digger", [comp("Digger", leftRayCenterTransformation="#Player/Left Rider/Left Ray", rightRayCenterTransformation="#Player/Right Rider/Right Ray",
                             diggableSurfaceMask=1 << GROUND_LAYER, rayMaxDistance=3.0, minPointLayDistance=0.4),
                        comp("TrenchPreview", digger="#Player/Digger:Digger")]),
    ])


def level_base():
    """What every level carries: the player with its input view, the camera, the level state machine."""
    t = node("Level Base", [comp("StateMachineRunnerComponent",
                                 _allStates=["#States:LevelStarterState", "#States:LevelPlayingState", "#States:LevelEndState"],
                                 _initialState="#States:LevelStarterState")], [
        player_node([0.6, 4.5]),
        scenery(),
        node("Main Camera", [comp("Camera", fieldOfView=55, clearColor=MEADOW),
                             comp("CameraFollower", target="#Player/Right Rider", followOffset=[0, 11.0, -8.5], lerpSpeed=[0, 0, 6])],
             position=[0, 11.0, -6.5], euler=[44, 0, 0], tag="MainCamera"),
        node("Input", [comp("Canvas", sortingOrder=0)], [
            node("Drag Panel", [comp("RectTransform", anchorMin=[0, 0], anchorMax=[1, 1], sizeDelta=[0, 0]),
                                comp("Image", color="#00000000", raycastTarget=True),
                                comp("SinglePointerDragHandlerView"), comp("DeviceDragSource")]),
        ]),
        node("States", [comp("LevelStarterState"), comp("LevelPlayingState"), comp("LevelEndState")]),
    ])
    return {"root": t}


def enemy():
    """A horned brute with stubby legs and long arms that swing as it runs; its body and head are the ragdoll."""
    body_scale = (0.7, 0.55, 0.6)
    rig = undo_scale("Rig", body_scale, (0, 0, 0), [
        limb("Left Leg", "LowPolyCapsule", "EnemyDark", (-0.2, -0.3, 0), 0.42, 0.2),
        limb("Right Leg", "LowPolyCapsule", "EnemyDark", (0.2, -0.3, 0), 0.42, 0.2),
        limb("Left Arm", "LowPolyCapsule", "Enemy", (-0.36, 0.22, 0.02), 0.6, 0.17, euler=[0, 0, -18]),
        limb("Right Arm", "LowPolyCapsule", "Enemy", (0.36, 0.22, 0.02), 0.6, 0.17, euler=[0, 0, 18]),
    ])
    head_parts = [
        visual("Left Horn", "LowPolyCapsule", "Horn", (-0.36, 0.42, 0), (0.14, 0.26, 0.14), euler=[0, 0, 32]),
        visual("Right Horn", "LowPolyCapsule", "Horn", (0.36, 0.42, 0), (0.14, 0.26, 0.14), euler=[0, 0, -32]),
        visual("Left Eye", "LowPolySphere", "Eye", (-0.17, 0.08, 0.42), (0.24, 0.26, 0.16)),
        visual("Right Eye", "LowPolySphere", "Eye", (0.17, 0.08, 0.42), (0.24, 0.26, 0.16)),
    ]
    return {"root": node("Enemy", [
        comp("Rigidbody", isKinematic=True, useGravity=False),
        comp("CapsuleCollider", center=[0, 0.9, 0], radius=0.4, height=1.8),
        comp("NavMeshAgent", speed=0.0, acceleration=30.0, angularSpeed=540.0, radius=0.4, stoppingDistance=0.0),
        comp("Enemy", agent="#:NavMeshAgent", ragdollManager="#:RagdollManager",
             agentChaseSpeedCurve=curve((0, 1.5), (3, 4.0)), rayCenterTransformation="#Ray Origin",
             animator="#:Animator", collider="#:CapsuleCollider", movingParameter=MOVING),
        comp("RagdollManager", animator="#:Animator", muscles=["#Body:Rigidbody", "#Head:Rigidbody"]),
        comp("Animator", parameters=[{"name": "Moving"}], clips=[
            {"name": "Run", "parameter": "Moving", "blendTime": 0.2, "channels": [
                {"path": "Body", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 8, "frequency": 2.5},
                {"path": "Head", "wave": "Sine", "axis": [0, 0, 1], "amplitude": 6, "frequency": 2.5, "phase": 90},
                {"path": "Body", "property": "Position", "wave": "Sine", "axis": [0, 1, 0], "amplitude": 0.06, "frequency": 5.0},
                {"path": "Body/Rig/Left Leg", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 45, "frequency": 2.5},
                {"path": "Body/Rig/Right Leg", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 45, "frequency": 2.5, "phase": 180},
                {"path": "Body/Rig/Left Arm", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 55, "frequency": 2.5, "phase": 180},
                {"path": "Body/Rig/Right Arm", "wave": "Sine", "axis": [1, 0, 0], "amplitude": 55, "frequency": 2.5}]},
            {"name": "Idle", "parameter": "Moving", "playWhen": False, "blendTime": 0.3, "channels": [
                {"path": "Head", "wave": "Sine", "axis": [0, 1, 0], "amplitude": 15, "frequency": 0.4},
                {"path": "Body/Rig/Left Arm", "wave": "Sine", "axis": [0, 0, 1], "amplitude": 8, "frequency": 0.8},
                {"path": "Body/Rig/Right Arm", "wave": "Sine", "axis": [0, 0, 1], "amplitude": 8, "frequency": 0.8, "phase": 180}]}]),
    ], [
        node("Ray Origin", position=[0, 0.3, 0]),
        node("Chase Trigger", [comp("BoxCollider", isTrigger=True, center=[0, 1, -6.5], size=[10, 2, 13])], layer=IGNORE_RAYCAST),
        # The shadow goes with the body, so a fallen enemy leaves none on the ground above the pit.
        visual("Body", "LowPolyCapsule", "Enemy", (0, 0.8, 0), body_scale, layer=IGNORE_RAYCAST, children=[rig], extra=[
            comp("Rigidbody", isKinematic=True, mass=4.0), comp("BoxCollider", size=[1.0, 2.0, 1.0]),
            comp("BlobShadow", radius=0.6)]),
        visual("Head", "LowPolySphere", "EnemyDark", (0, 1.55, 0), (0.5, 0.5, 0.5), layer=IGNORE_RAYCAST, children=head_parts, extra=[
            comp("Rigidbody", isKinematic=True, mass=1.0), comp("SphereCollider", radius=0.5),
            comp("CharacterJoint", connectedBody="#Body:Rigidbody", anchor=[0, -0.5, 0])]),
    ], tag=OBSTACLE_TAG, layer=IGNORE_RAYCAST)}


def obstacle(kind):
    sizes = {"Post": (0.8, 2.0, 0.8), "Block": (1.6, 1.4, 1.2), "Wall": (3.0, 1.6, 0.8), "WideWall": (4.4, 1.6, 0.8)}
    sx, sy, sz = sizes[kind]
    visuals = [visual("Visual", "Cube", "Obstacle", (0, sy / 2, 0), (sx, sy, sz),
                      children=[visual("Stripe", "Cube", "ObstacleDark", (0, 0.25, 0), (1.02, 0.15, 1.02))])]
    if kind == "Post":
        # A post in the road is always enclosed by the spread that passes it: it stands on a pillar in the pit.
        visuals.append(visual("Pillar", "Cube", "ObstacleDark", (0, -2.5, 0), (sx * 0.9, 5.0, sz * 0.9)))
    return {"root": node(kind, [
        comp("Rigidbody", isKinematic=True, useGravity=True, mass=20.0),
        comp("BoxCollider", center=[0, sy / 2, 0], size=[sx, sy, sz]),
        comp("NavMeshObstacle", center=[0, sy / 2, 0], size=[sx, sy, sz]),
        comp("BlobShadow", radius=max(sx, sz) * 0.6),
    ], visuals, tag=OBSTACLE_TAG)}


def falling_post():
    t = obstacle("Post")
    t["root"]["name"] = "Falling Post"
    t["root"]["components"][0]["fields"]["isKinematic"] = False
    # It falls with the slab instead of standing on a pillar.
    t["root"]["children"] = t["root"]["children"][:1]
    return t


def approach_sign(pointing):
    """A board on the verge, in the obstacles' colours, with a chevron pointing the way the riders must go:
    outward before something in the middle (spread), inward before something at the edges (close)."""
    sign = 1 if pointing == "Right" else -1
    # Two bars meeting at the tip; the board leans back so the camera above sees its face.
    arms = [visual("Arm %s" % name, "Cube", "FinishWhite", (-sign * 0.12, dy, -0.05), (0.62, 0.14, 0.04), euler=[0, 0, -sign * tilt * 35])
            for name, dy, tilt in (("Up", 0.17, 1), ("Down", -0.17, -1))]
    return {"root": node("Sign " + pointing, [], [
        visual("Stand", "Cube", "ObstacleDark", (0, 0.45, 0), (0.1, 0.9, 0.1)),
        node("Face", [], [visual("Board", "Cube", "Obstacle", (0, 0, 0), (1.1, 0.8, 0.06))] + arms,
             position=[0, 1.2, 0], euler=[50, 0, 0]),
    ], layer=IGNORE_RAYCAST)}


# How far before an obstacle its signs stand on both verges (metres; a second of riding), and how far out.
SIGN_LEAD = 5.0
SIGN_X = 5.55
MIDDLE_OBSTACLES = ("Post", "FallingPost", "WideWall")


def collectible():
    return {"root": node("Collectible", [
        comp("SphereCollider", isTrigger=True, radius=0.6, center=[0, 0.8, 0]),
        comp("Rigidbody", isKinematic=True, useGravity=False),
        comp("Collectible", collectEffectPrefab="@templates/CollectBurst", visual="#Coin"),
    ], [visual("Coin", "Cylinder", "Coin", (0, 0.8, 0), (0.6, 0.08, 0.6), euler=[90, 0, 0], extra=[
        comp("Animator", clips=[{"name": "Spin", "channels": [{"path": "", "wave": "Spin", "axis": [0, 0, 1], "frequency": 0.6}]}])])],
        layer=IGNORE_RAYCAST)}


def collect_burst():
    return {"root": node("Collect Burst", [comp("ParticleSystem", looping=False, duration=0.3, rateOverTime=0,
                                                 bursts=[{"time": 0, "count": 24}], startLifetime=[0.45, 0.7], startSpeed=[3.0, 5.0],
                                                 coneAngle=70, direction=[0, 1, 0], startSize=[0.12, 0.2], endSizeMultiplier=0.1,
                                                 startColor="#FFE066", endColor="#FFB30000", gravityModifier=1.0,
                                                 simulationSpace="World", playOnAwake=True, stopAction="Destroy", maxParticles=32)])}


def finish_line():
    stripes = []
    for i in range(10):
        stripes.append(visual("Stripe %d" % i, "Cube", "FinishWhite" if i % 2 == 0 else "FinishBlack",
                              (-4.5 + i, 0.01, 0), (1, 0.02, 1)))
    return {"root": node("Finish Line", [
        comp("BoxCollider", isTrigger=True, center=[0, 1, 0], size=[10, 2, 1]),
        comp("Rigidbody", isKinematic=True, useGravity=False),
        comp("FinishLine"),
    ], stripes + [visual("Left Pole", "Cylinder", "FinishWhite", (-5.2, 1.5, 0), (0.2, 1.5, 0.2)),
                  visual("Right Pole", "Cylinder", "FinishWhite", (5.2, 1.5, 0), (0.2, 1.5, 0.2)),
                  visual("Banner", "Cube", "FinishBlack", (0, 3.0, 0), (10.6, 0.5, 0.1))], layer=IGNORE_RAYCAST)}


def ground_piece(index, z0, length):
    name = "Ground %d" % index
    return node(name, [
        comp("MeshFilter", mesh="@meshes/Quad"),
        comp("MeshRenderer", sharedMaterials=["@materials/Grass"]),
        comp("MeshCollider", sharedMesh="@meshes/Quad"),
        comp("DiggableFlatSurface", meshFilter="#%s:MeshFilter" % name, meshCollider="#%s:MeshCollider" % name,
             surfaceSharedMaterial="@materials/Slab", innerSharedMaterial="@materials/TrenchWall"),
    ], position=[0, 0, z0 + length / 2], euler=[90, 0, 0], scale=[10, length, 1], layer=GROUND_LAYER)


def bridge(index, z0, length):
    """Boards over a gap between ground pieces: the riders cross on them (the enemies, off the walkable
    ground, do not); without them the gap showed the dark pit floor as a hole the riders rode across."""
    z = z0 + length / 2
    return visual("Bridge %d" % index, "Cube", "Plank", (0, -0.04, z), (10, 0.12, length + 0.3), children=[
        visual("Near Beam", "Cube", "Trunk", (0, 0.4, -0.5 + 0.06 / (length + 0.3)), (1, 0.5, 0.12 / (length + 0.3))),
        visual("Far Beam", "Cube", "Trunk", (0, 0.4, 0.5 - 0.06 / (length + 0.3)), (1, 0.5, 0.12 / (length + 0.3))),
    ], layer=IGNORE_RAYCAST)


def curbs(total):
    return [visual("Left Curb", "Cube", "Curb", (-5.1, 0.08, total / 2), (0.2, 0.16, total)),
            visual("Right Curb", "Cube", "Curb", (5.1, 0.08, total / 2), (0.2, 0.16, total))]


# ---------------------------------------------------------------- levels
#
# A level is a run of beats laid one after another along the road: enemy groups of some shape with
# their trigger distance and chase curve, obstacles that force the riders apart (posts, wide walls
# in the middle) or together (blocks and walls at the edges), coin lines, and gaps between ground
# pieces. The builder places each beat a few metres after the previous one, so pacing follows from
# the list: nothing to do never lasts more than MAX_QUIET metres (3 s at the riding speed), and the
# finish comes right after the last beat. The ground is cut into pieces of about PIECE metres.

RIDE_SPEED = 5.0           # the player's forwardSpeed
RIDER_START_Z = 2.0        # where the riders stand in the level base
MAX_QUIET = 3.0 * RIDE_SPEED
PIECE = 26.0
GROUND_AFTER_FINISH = 10.0
SPREAD_LEAD = 5.0          # metres before a group where spreading becomes the thing to do
CLOSE_AFTER = 3.5          # metres past a group's last enemy where the close is done
OBSTACLE_LEAD = 2.5        # metres before an obstacle where steering around it begins
COIN_SPACING = 1.6

CURVES = {
    "slow": ((0, 1.2), (3, 3.5)),
    "normal": ((0, 1.5), (3, 4.0)),
    "fast": ((0, 1.8), (2.5, 4.2)),
    "fastest": ((0, 2.0), (2.0, 4.4)),
}

OBSTACLE_DEPTH = {"Post": 0.8, "Block": 1.2, "Wall": 0.8, "WideWall": 0.8, "FallingPost": 0.8}


def shape(name, n=3, spacing=0.9, x0=0.0, depth=1.6):
    """Enemy offsets (x, dz) of a group: its first enemy stands at dz 0."""
    if name == "cluster":
        return [(x0 + (i - (n - 1) / 2) * spacing, (i % 2) * 0.8) for i in range(n)]
    if name == "row":
        return [(x0 + (i - (n - 1) / 2) * spacing, (i % 2) * 0.4) for i in range(n)]
    if name == "column":
        return [(x0, i * depth) for i in range(n)]
    if name == "wedge":
        # An arrow pointing at the riders: its tip first, the arms widening behind it.
        pts = [(x0, 0.0)]
        for k in range(1, (n + 1) // 2 + 1):
            pts += [(x0 - k * spacing, k * 1.1), (x0 + k * spacing, k * 1.1)]
        return pts[:n]
    if name == "box":
        cols = max(1, n // 2)
        return [(x0 + (c - (cols - 1) / 2) * spacing, r * depth) for r in range(2) for c in range(cols)][:n]
    if name == "pair":
        # Two enemies apart, one on each side: the trench has to reach both.
        return [(x0 - spacing / 2, 0.0), (x0 + spacing / 2, 0.6)]
    raise ValueError("unknown group shape " + name)


# Enemies run toward a rider once triggered, so a full spread has to pass well outside the group:
# no enemy stands further out than this.
GROUP_MAX_X = 2.6


def group(name, trigger=None, curve=None, **kw):
    """An enemy group; its trigger distance and chase curve default to the level's."""
    pts = shape(name, **kw)
    widest = max(abs(x) for (x, _) in pts)
    if widest > GROUP_MAX_X + 1e-6:
        raise ValueError("a %s group reaches x %.2f, past %.1f: the chase would carry it into a full spread" % (name, widest, GROUP_MAX_X))
    return {"beat": "group", "shape": pts, "trigger": trigger, "curve": curve}


def post(x=0.0, falling=False):
    return {"beat": "obstacle", "items": [("FallingPost" if falling else "Post", x, 0.0)]}


def blocks(x=4.2):
    return {"beat": "obstacle", "items": [("Block", -x, 0.0), ("Block", x, 0.0)]}


def wall(side):
    """A wall from one edge: both riders (mirrored) have to come close together to pass it."""
    return {"beat": "obstacle", "items": [("Wall", 3.5 * side, 0.0)]}


def wide_wall(side):
    """A wall across the middle, open at the edges: the riders have to spread wide to pass it."""
    return {"beat": "obstacle", "items": [("WideWall", 1.0 * side, 0.0)]}


def beside(obstacle_beat, dz=0.0):
    """The obstacles of a beat set beside the group before it, dz metres past its first enemy: a spread that has to stay narrow."""
    return {"beat": "beside", "items": obstacle_beat["items"], "dz": dz}


def coins(x, n=5):
    return {"beat": "coins", "x": x, "n": n}


def gap(length=1.2):
    """A gap between two ground pieces: nothing to dig, nothing for an enemy to cross."""
    return {"beat": "gap", "length": length}


def pause(metres):
    """Extra road before the next beat (kept within the quiet limit by the checks below)."""
    return {"beat": "pause", "metres": metres}


def lay_out(beats, trigger, curve_name, start=RIDER_START_Z + 9.0, spacing=4.0):
    """Places the beats along z: returns enemies, obstacles, coins, gaps, busy stretches and the finish z."""
    enemies, obstacles, coin_lines, gaps, busy = [], [], [], [], []
    z = start
    last_group_z = None
    for b in beats:
        if b["beat"] == "group":
            b = dict(b, trigger=b["trigger"] or trigger, curve=b["curve"] or curve_name)
        kind = b["beat"]
        if kind == "pause":
            z += b["metres"]
            continue
        if kind == "beside":
            # Obstacles standing beside the group just laid: the spread around it must also pass them.
            for (k, x, dz) in b["items"]:
                obstacles.append((k, x, last_group_z + b["dz"] + dz))
            continue
        if kind == "group":
            reach = max(b["trigger"], SPREAD_LEAD)
            z0 = z + reach
            last = z0
            for (dx, dz) in b["shape"]:
                enemies.append((dx, z0 + dz, b["trigger"], b["curve"]))
                last = max(last, z0 + dz)
            last_group_z = z0
            b_start, b_end = z0 - reach, last + CLOSE_AFTER
        elif kind == "obstacle":
            z0 = z + OBSTACLE_LEAD
            depth = 0.0
            for (k, x, dz) in b["items"]:
                obstacles.append((k, x, z0 + dz))
                depth = max(depth, dz + OBSTACLE_DEPTH[k] / 2)
            b_start, b_end = z, z0 + depth
        elif kind == "coins":
            z0 = z
            coin_lines.append((b["x"], z0, b["n"]))
            b_start, b_end = z0, z0 + (b["n"] - 1) * COIN_SPACING
        elif kind == "gap":
            gaps.append((z, b["length"]))
            z += b["length"]
            continue
        else:
            raise ValueError(kind)
        busy.append((b_start, b_end))
        z = b_end + spacing
    finish = max(e for (_, e) in busy) + 6.0
    return enemies, obstacles, coin_lines, gaps, busy, finish


def quiet_stretches(busy, finish):
    """The longest stretch of road with nothing to do, from the riders' start to the finish line."""
    z = RIDER_START_Z
    longest = 0.0
    for (s, e) in sorted(busy):
        longest = max(longest, s - z)
        z = max(z, e)
    return max(longest, finish - z)


def pieces_for(total, gaps):
    """Ground pieces (z0, length) covering [0, total] except the gaps, each about PIECE long."""
    spans, z = [], 0.0
    for (gz, gl) in sorted(gaps):
        spans.append((z, gz))
        z = gz + gl
    spans.append((z, total))
    out = []
    for (a, b) in spans:
        n = max(1, int(round((b - a) / PIECE)))
        step = (b - a) / n
        out += [(a + i * step, step) for i in range(n)]
    return out


# Each level adds one idea to what came before; the evaluator's population tunes the numbers.
LEVELS = [
    # 1: spread, then close: the cut swallows them.
    (2.5, "slow", [coins(0.6, 4), coins(2.0, 4), group("cluster", n=3, spacing=0.6), coins(0.6, 4)]),
    # 2: two trenches in one level.
    (2.5, "slow", [coins(2.6, 3), group("cluster", n=3, spacing=0.6), coins(3.4, 4), group("cluster", n=2, spacing=0.6)]),
    # 3: a close that also passes blocks at the edges.
    (2.5, "slow", [coins(2.6, 3), group("cluster", n=3, spacing=0.6), coins(1.4, 3), blocks(), group("cluster", n=3, spacing=0.6)]),
    # 4: a trench either side of the blocks.
    (2.6, "slow", [coins(3.0, 3), group("cluster", n=3, spacing=0.7), blocks(), coins(2.0, 4), group("cluster", n=3, spacing=0.8), blocks()]),
    # 5: a wider trench: a row across the road, met gently.
    (2.3, "slow", [coins(3.6, 4), group("row", n=4, spacing=0.6), coins(4.2, 4), group("cluster", n=3, spacing=0.7)]),
    # 6: a column: a long spread held; a wall from one edge to close past.
    (2.9, "slow", [coins(3.0, 3), group("column", n=3, depth=1.8), wall(-1), coins(4.2, 4), group("cluster", n=4, spacing=0.8),
                   group("cluster", n=3, spacing=0.8)]),
    # 7: spread, close through the gap between blocks, spread again.
    (2.5, "slow", [coins(3.0, 3), group("cluster", n=3, spacing=0.6), blocks(), group("cluster", n=3, spacing=0.6), coins(4.2, 4),
                   group("row", n=4, spacing=0.45, trigger=2.1)]),
    # 8: a post in the middle: pass it spread.
    (2.8, "slow", [coins(3.0, 3), group("cluster", n=3, spacing=0.6), coins(3.6, 3), post(), coins(1.4, 3), group("cluster", n=3, spacing=0.8),
                   wall(1)]),
    # 9: a wedge pointing at the riders.
    (2.8, "slow", [coins(3.0, 3), group("wedge", n=3, spacing=0.8), coins(4.2, 4), group("cluster", n=3, spacing=0.7), post(), blocks(),
                   group("wedge", n=3, spacing=0.8)]),
    # 10: a post that falls into the pit when enclosed.
    (3.2, "slow", [coins(3.0, 3), group("cluster", n=3, spacing=0.8), coins(4.2, 3), post(falling=True), group("row", n=4, spacing=0.7),
                   blocks(), group("cluster", n=2, spacing=0.6)]),
    # 11: a chase that starts quicker.
    (2.9, "normal", [coins(3.0, 3), group("cluster", n=3, spacing=0.9), blocks(), coins(3.6, 4), group("cluster", n=4, spacing=0.8),
                     post(), group("column", n=4, depth=1.7)]),
    # 12: walls from one edge, then the other: close to pass.
    (3.0, "normal", [coins(3.0, 3), group("cluster", n=4, spacing=0.6), wall(-1), coins(1.0, 4), wall(1), group("row", n=4, spacing=0.7),
                     blocks(), group("cluster", n=3, spacing=0.8)]),
    # 13: a wide wall: spread to pass, the coins at the edges reward it.
    (3.0, "normal", [coins(3.0, 3), group("cluster", n=3, spacing=0.8), coins(4.3, 3), wide_wall(-1), group("column", n=4, depth=1.8),
                     blocks(), group("cluster", n=3, spacing=0.8)]),
    # 14: a gap in the road: the trench stops at it, the enemies cannot cross it.
    (2.8, "normal", [coins(3.0, 3), group("cluster", n=4, spacing=0.6), gap(1.2), coins(3.6, 4), group("row", n=4, spacing=0.8), gap(1.2),
                     group("wedge", n=3, spacing=0.8), blocks(), group("cluster", n=3, spacing=0.7)]),
    # 15: pairs wide apart: a trench that reaches both sides.
    (2.8, "normal", [coins(3.0, 3), group("pair", spacing=2.0), coins(4.2, 3), group("cluster", n=4, spacing=0.7), blocks(),
                     group("pair", spacing=2.4), wall(1), group("cluster", n=3, spacing=0.8)]),
    # 16: off-centre groups: the mirror decides how wide.
    (2.9, "normal", [coins(3.0, 3), group("cluster", n=3, x0=0.6, spacing=0.6), wall(-1), group("cluster", n=3, x0=-0.6, spacing=0.6),
                     coins(4.2, 4), group("row", n=4, spacing=0.7), blocks(), post(), group("cluster", n=3, spacing=0.8)]),
    # 17: boxes: deep and wide at once.
    (2.9, "normal", [coins(3.0, 3), group("box", n=4, spacing=1.6, depth=1.6), wall(-1), group("cluster", n=3, spacing=0.9), coins(4.2, 3),
                     group("box", n=6, spacing=1.0, depth=1.8), blocks(), group("cluster", n=4, spacing=0.8), post()]),
    # 18: groups close behind one another: cut, and spread again at once.
    (3.3, "normal", [coins(3.0, 3), group("cluster", n=3, spacing=0.9), group("cluster", n=3, spacing=0.9), group("row", n=4, spacing=1.0),
                     coins(4.2, 4), blocks(), group("column", n=4, depth=1.8), wall(1), group("cluster", n=3, spacing=0.9)]),
    # 19: walls on both sides in turn, enemies between, and a wide wall.
    (3.0, "normal", [coins(3.0, 3), group("cluster", n=4, spacing=0.7), wall(-1), wall(1), group("row", n=4, spacing=0.8), wide_wall(-1),
                     group("cluster", n=3, spacing=0.9), blocks(), coins(1.8, 3), group("wedge", n=3, spacing=0.9)]),
    # 20: a gap and a wide wall in a row.
    (3.1, "normal", [coins(3.0, 3), group("box", n=6, spacing=0.9), gap(1.2), wide_wall(1), group("cluster", n=3, spacing=0.9), blocks(), gap(1.2),
                     group("pair", spacing=2.2), coins(4.3, 4), group("row", n=4, spacing=0.9), wall(-1), group("cluster", n=3, spacing=0.8)]),
    # 21: a faster chase.
    (2.8, "fast", [coins(3.0, 3), group("cluster", n=4, spacing=0.7), blocks(), group("row", n=4, spacing=0.9), coins(4.2, 4), wall(1),
                   group("wedge", n=5, spacing=0.6), blocks(), group("cluster", n=3, spacing=0.9), post()]),
    # 22: off-centre, both ways, faster.
    (2.8, "fast", [coins(3.0, 3), group("cluster", n=3, x0=0.8, spacing=0.7), wall(-1), group("cluster", n=3, x0=-0.8, spacing=0.7), blocks(),
                   group("wedge", n=5, spacing=0.7), coins(4.2, 4), wall(1), group("row", n=5, spacing=0.7), group("cluster", n=3, spacing=0.9)]),
    # 23: stamina: six groups.
    (2.9, "fast", [coins(3.0, 3), group("cluster", n=4, spacing=0.7), blocks(), group("row", n=4, spacing=0.9), wall(-1),
                   group("column", n=4, depth=1.8), wide_wall(1), group("wedge", n=3, spacing=0.9), coins(4.2, 4),
                   group("box", n=6, spacing=0.9), wall(1), group("cluster", n=4, spacing=0.8)]),
    # 24: tight: groups back to back with obstacles between.
    (2.9, "fast", [coins(3.0, 3), group("cluster", n=4, spacing=0.8), coins(3.6, 3), group("cluster", n=4, spacing=0.8), blocks(),
                   group("row", n=5, spacing=0.7), wall(-1), group("column", n=5, depth=1.6), coins(4.2, 4), group("box", n=6, spacing=0.9),
                   blocks(), post(), group("wedge", n=5, spacing=0.6)]),
    # 25: everything with gaps.
    (2.7, "fast", [coins(3.0, 3), group("cluster", n=4, spacing=0.56), gap(1.2), group("box", n=6, spacing=0.72), wide_wall(-1),
                   group("cluster", n=4, x0=0.5, spacing=0.56), blocks(), gap(1.2), group("pair", spacing=2.0), coins(4.3, 4),
                   group("wedge", n=5, spacing=0.64), wall(1), group("cluster", n=4, spacing=0.72)]),
    # 26: the fastest chase.
    (2.8, "fastest", [coins(3.0, 3), group("cluster", n=4, spacing=0.64), blocks(), group("row", n=5, spacing=0.72), post(), group("pair", spacing=2.4),
                      coins(4.2, 3), group("wedge", n=5, spacing=0.64), wide_wall(1), group("cluster", n=4, spacing=0.72), wall(-1),
                      group("box", n=6, spacing=0.8)]),
    # 27: long and fast.
    (2.9, "fastest", [coins(3.0, 3), group("cluster", n=5, spacing=0.56), post(), group("row", n=5, spacing=0.72), blocks(),
                      group("column", n=5, depth=1.7), wall(1), group("wedge", n=5, spacing=0.64), coins(4.2, 4), group("box", n=8, spacing=0.64),
                      wide_wall(1), group("cluster", n=4, x0=-0.56, spacing=0.64), blocks(), group("row", n=5, spacing=0.72)]),
    # 28: the gauntlet.
    (3.0, "fastest", [coins(3.0, 3), group("box", n=8, spacing=0.72), post(), group("cluster", n=5, spacing=0.64), group("row", n=5, spacing=0.72),
                      blocks(), group("wedge", n=5, spacing=0.64), wide_wall(-1), group("pair", spacing=2.56), gap(1.2), group("column", n=5, depth=1.6),
                      coins(4.3, 4), wall(-1), group("cluster", n=5, spacing=0.64), post(falling=True), group("row", n=5, spacing=0.72)]),
    # 29: both edges and the middle closing in.
    (3.1, "fastest", [coins(3.0, 3), group("row", n=5, spacing=0.72), wall(1), wall(-1), group("box", n=8, spacing=0.8), wide_wall(1), wide_wall(-1),
                      group("cluster", n=4, x0=0.63, spacing=0.64), group("cluster", n=4, x0=-0.63, spacing=0.64), blocks(),
                      group("wedge", n=5, spacing=0.72), coins(4.2, 4), group("pair", spacing=2.56), post(), group("column", n=6, depth=1.6)]),
    # 30: the finale.
    (3.2, "fastest", [coins(3.0, 3), group("row", n=5, spacing=0.8), post(), group("box", n=8, spacing=0.8), blocks(), group("wedge", n=5, spacing=0.72),
                      wide_wall(1), group("cluster", n=4, x0=0.7, spacing=0.64), group("cluster", n=4, x0=-0.7, spacing=0.64), gap(1.2),
                      group("pair", spacing=2.72), wall(1), group("column", n=6, depth=1.6), coins(4.3, 4), post(falling=True),
                      group("row", n=5, spacing=0.8), blocks(), group("cluster", n=3, spacing=0.5, trigger=2.5, curve="normal"), beside(blocks(), 0.8),
                      group("box", n=8, spacing=0.8)]),
]


# A new kind of obstacle (or a gap) is met alone the first time: no enemy within this many metres of it.
INTRODUCTION_ROOM = 7.0


def check_introductions(levels):
    """Raises when a level brings an obstacle kind, or the first gap, with enemies around it."""
    seen = set()
    for number, (trigger, curve_name, beats) in enumerate(levels, start=1):
        enemies, obstacles, _, gaps, _, _ = lay_out(beats, trigger, curve_name)
        firsts = [(k, z) for (k, _, z) in obstacles if k not in seen] + [("gap", z) for (z, _) in gaps[:1] if "gap" not in seen]
        for kind, z in firsts:
            near = [ez for (_, ez, _, _) in enemies if abs(ez - z) < INTRODUCTION_ROOM]
            if near:
                raise ValueError("level %d: the first %s (z %.1f) has enemies %.1f m from it; a new element comes alone" % (
                    number, kind, z, min(abs(e - z) for e in near)))
        seen |= {k for (k, _) in firsts}


def level(number, plan):
    trigger, curve_name, beats = plan
    enemies, obstacles, coin_lines, gaps, busy, finish = lay_out(beats, trigger, curve_name)
    quiet = quiet_stretches(busy, finish)
    if quiet > MAX_QUIET:
        raise ValueError("level %d: %.1f m (%.1f s) of road with nothing to do" % (number, quiet, quiet / RIDE_SPEED))
    total = finish + GROUND_AFTER_FINISH
    children = [{"instance": "@templates/LevelBase", "name": "Level Base"}]
    for i, (z0, length) in enumerate(pieces_for(total, gaps)):
        children.append(ground_piece(i + 1, z0, round(length, 3)))
    for i, (gz, gl) in enumerate(sorted(gaps)):
        children.append(bridge(i + 1, gz, gl))
    children += curbs(total)
    for i, (x, ez, trig, curve_name) in enumerate(enemies):
        inst = {"instance": "@templates/Enemy", "name": "Enemy %d" % (i + 1), "position": [x, 0, ez],
                "overrides": {":Enemy": {"agentChaseSpeedCurve": curve(*CURVES[curve_name])},
                              "Chase Trigger:BoxCollider": {"center": [round(-x, 4), 1, -trig / 2], "size": [10, 2, trig]}}}
        children.append(inst)
    signed = []
    for i, (kind, x, oz) in enumerate(obstacles):
        children.append({"instance": "@templates/" + kind, "name": "%s %d" % (kind, i + 1), "position": [x, 0, oz]})
        # One pair of signs for obstacles side by side (the two blocks of a pair).
        if any(abs(oz - z) < 0.5 for z in signed):
            continue
        signed.append(oz)
        spread = kind in MIDDLE_OBSTACLES
        for side in (-1, 1):
            pointing = "Right" if (side > 0) == spread else "Left"
            children.append({"instance": "@templates/Sign" + pointing,
                             "name": "Sign %d %s %s" % (i + 1, "R" if side > 0 else "L", "spread" if spread else "close"),
                             "position": [side * SIGN_X, 0, round(oz - OBSTACLE_DEPTH[kind] / 2 - SIGN_LEAD, 3)]})
    n = 0
    for (x, cz, count) in coin_lines:
        for k in range(count):
            for sx in ((x, -x) if x != 0 else (0.0,)):
                n += 1
                children.append({"instance": "@templates/Collectible", "name": "Coin %d" % n, "position": [sx, 0, cz + k * COIN_SPACING]})
    children.append({"instance": "@templates/FinishLine", "name": "Finish Line", "position": [0, 0, round(finish, 3)]})
    return {"root": {"name": "Level %02d" % number, "children": children}}


# ---------------------------------------------------------------- user interface

def rect(anchor_min, anchor_max, size, pos=(0, 0), pivot=(0.5, 0.5)):
    return comp("RectTransform", anchorMin=list(anchor_min), anchorMax=list(anchor_max), sizeDelta=list(size),
                anchoredPosition=list(pos), pivot=list(pivot))


def label(name, text, size, pos, box, color="#FFFFFF", bold=False, anchor=(0.5, 0.5)):
    fields = {"text": text, "fontSize": size, "color": color, "raycastTarget": False}
    if bold:
        fields["fontStyle"] = "Bold"
    return node(name, [rect(anchor, anchor, box, pos), comp("Text", **fields)])


def menu_template(menu_type, title, title_color, body, button_text=None, with_level_label=False):
    # The start panel lets presses through to the drag panel under it, so a drag begun on it steers the ride it starts.
    children = [node("Dim", [rect((0, 0), (1, 1), (0, 0)), comp("Image", color="#00000059", raycastTarget=not with_level_label)])]
    panel_children = []
    if with_level_label:
        panel_children.append(label("Level Label", "Level 1", 84, (0, 70), (700, 110), bold=True))
    else:
        panel_children.append(label("Title", title, 76, (0, 70), (700, 110), color=title_color, bold=True))
    panel_children.append(label("Body", body, 30, (0, -20), (660, 90), color="#E8EEF5"))
    if button_text:
        panel_children.append(node("Button", [rect((0.5, 0.5), (0.5, 0.5), (360, 96), (0, -120)),
                                              comp("Image", color=title_color, cornerRadius=24),
                                              comp("Button", clickActions=[{"target": "#:%s" % menu_type, "method": "Close"}])],
                                   [label("Caption", button_text, 40, (0, 0), (360, 96), bold=True)]))
    panel_image = {"color": "#1B2433E6", "cornerRadius": 32}
    if with_level_label:
        panel_image["raycastTarget"] = False
    children.append(node("Panel", [rect((0.5, 0.5), (0.5, 0.5), (760, 420)), comp("Image", **panel_image)], panel_children))
    fields = {}
    if with_level_label:
        fields["levelLabel"] = "#Panel/Level Label:Text"
    return {"root": node(menu_type, [comp("Canvas", sortingOrder=10), comp("CanvasGroup"), comp(menu_type, **fields)], children)}


def menus():
    write(RES, "templates/menus/LevelStarterMenu", menu_template(
        "LevelStarterMenu", None, "#FFFFFF",
        "Drag sideways to spread the riders, bring them back\ntogether to cut the ground. Release to start.".replace("\\n", "\n"),
        with_level_label=True))
    write(RES, "templates/menus/LevelSuccessMenu", with_score(with_entrance(menu_template(
        "LevelSuccessMenu", "Level complete!", "#3FBF6A", "The trench swallowed them. On to the next one.", "Next level"), "Win")))
    write(RES, "templates/menus/LevelFailMenu", with_entrance(menu_template(
        "LevelFailMenu", "Crashed!", "#E8584A", "Steer clear of obstacles and enemies.", "Try again"), "Crash"))
    write(RES, "templates/Pause", pause_menu())
    write(RES, "templates/Pipwell", {"root": node("Pipwell SDK", [comp("PipwellAnalytics")])})


def pause_button(name, caption, method, pos, size=(400, 58), color="#3F7FE8", caption_name="Caption"):
    return node(name, [rect((0.5, 0.5), (0.5, 0.5), size, pos), comp("Image", color=color, cornerRadius=18),
                       comp("Button", clickActions=[{"target": "#:PauseController", "method": method}])],
                [label(caption_name, caption, 28, (0, 0), size, bold=True)])


def pause_menu():
    """Escape's menu: resume, the volume, the drag sensitivity, sound on or off, fullscreen, smooth edges and quit; the toast for M, minus and equals."""
    card = node("Card", [rect((0.5, 0.5), (0.5, 0.5), (560, 640)), comp("Image", color="#1B2433F2", cornerRadius=32)], [
        label("Title", "Paused", 56, (0, 262), (500, 80), bold=True),
        pause_button("Resume", "Resume", "Resume", (0, 194), color="#3FBF6A"),
        pause_button("Volume Down", "-", "VolumeDown", (-160, 130), size=(80, 58)),
        label("Volume", "Volume 80 %", 28, (0, 130), (220, 58), bold=True),
        pause_button("Volume Up", "+", "VolumeUp", (160, 130), size=(80, 58)),
        pause_button("Drag Down", "-", "DragDown", (-160, 66), size=(80, 58)),
        label("Drag", "Drag 100 %", 28, (0, 66), (220, 58), bold=True),
        pause_button("Drag Up", "+", "DragUp", (160, 66), size=(80, 58)),
        pause_button("Sound", "Sound: on", "ToggleMute", (0, 2)),
        pause_button("Fullscreen", "Fullscreen: off", "ToggleFullscreen", (0, -62)),
        pause_button("Anti-aliasing", "Anti-aliasing: on", "ToggleAntiAliasing", (0, -126)),
        pause_button("Quit", "Quit", "Quit", (0, -190), color="#E8584A"),
        label("Hint", "Press Escape to ride on", 24, (0, -262), (500, 40), color="#E8EEF5"),
    ])
    toast = node("Toast", [rect((0.5, 0), (0.5, 0), (360, 56), (0, 96)), comp("CanvasGroup", alpha=0),
                           comp("Image", color="#1B2433D9", cornerRadius=28, raycastTarget=False)],
                 [label("Toast Text", "", 28, (0, 0), (360, 56), bold=True)])
    return {"root": node("Pause", [comp("Canvas", sortingOrder=20),
                                   comp("PauseController", panel="#Panel", volumeText="#Panel/Card/Volume:Text", dragText="#Panel/Card/Drag:Text",
                                        muteText="#Panel/Card/Sound/Caption:Text", fullscreenText="#Panel/Card/Fullscreen/Caption:Text",
                                        antiAliasingText="#Panel/Card/Anti-aliasing/Caption:Text",
                                        toast="#Toast:CanvasGroup", toastText="#Toast/Toast Text:Text")], [
        node("Panel", [rect((0, 0), (1, 1), (0, 0)), comp("Image", color="#0000008C", raycastTarget=True)], [card], active=False),
        toast])}


# ---------------------------------------------------------------- feedback: HUD, hint, effects, sound

def with_entrance(template, tally):
    """An end panel that comes in after a beat, with the level's tally (a win's coins and enemies, a crash's distance)."""
    root = template["root"]
    fields = {"group": "#:CanvasGroup", "panel": "#Panel", "tally": tally}
    if tally:
        panel = next(c for c in root["children"] if c["name"] == "Panel")
        panel["children"].append(label("Stats", "", 28, (0, 14), (700, 44), color="#FFD23F", bold=True))
        moved = {"Title": [0, 86], "Body": [0, -36]}
        for c in panel["children"]:
            if c["name"] in moved:
                c["components"][0]["fields"]["anchoredPosition"] = moved[c["name"]]
        fields["statsText"] = "#Panel/Stats:Text"
    root["components"].append(comp("PanelEntrance", **fields))
    return template


def with_score(template):
    """The success panel's reward: stars over the title, the score counting up, the best, the wallet and its shop."""
    root = template["root"]
    panel = next(c for c in root["children"] if c["name"] == "Panel")
    parts = {c["name"]: c for c in panel["children"]}

    def place(n, pos, size=None):
        f = n["components"][0]["fields"]
        f["anchoredPosition"] = pos
        if size:
            f["sizeDelta"] = size

    place(panel, [0, 0], [760, 660])
    place(parts["Title"], [0, 168])
    place(parts["Stats"], [0, 8])
    place(parts["Body"], [0, -44], [680, 60])
    parts["Body"]["components"][1]["fields"]["fontSize"] = 26
    place(parts["Button"], [0, -128])
    shop = node("Shop", [rect((0.5, 0.5), (0.5, 0.5), (520, 58), (0, -262)), comp("Image", color="#2F4A6B", cornerRadius=18),
                         comp("Button", clickActions=[{"target": "#:ScorePanel", "method": "BuyTrail"}])],
                [label("Caption", "", 24, (0, 0), (520, 58), bold=True)])
    stars = [label("Star %d" % (i + 1), "\u2605", 96, ((i - 1) * 112, 256), (110, 110), color="#FFFFFF2E", bold=True) for i in range(3)]
    # The Next level button stays the panel's first button: the shop comes after it.
    kids = panel["children"]
    at = kids.index(parts["Button"]) + 1
    panel["children"] = kids[:at] + [shop] + kids[at:] + stars + [
        label("Score", "Score  0", 46, (0, 92), (600, 60), bold=True),
        label("Best", "", 26, (0, 50), (600, 40), color="#A9B8C9"),
        label("Wallet", "", 24, (0, -204), (600, 36), color="#FFD23F")]
    entrance = next(c for c in root["components"] if c["type"] == "PanelEntrance")
    entrance["fields"]["bodyText"] = "#Panel/Body:Text"
    root["components"].append(comp("ScorePanel", stars=["#Panel/Star 1:Text", "#Panel/Star 2:Text", "#Panel/Star 3:Text"],
                                   scoreText="#Panel/Score:Text", bestText="#Panel/Best:Text", walletText="#Panel/Wallet:Text",
                                   buyButton="#Panel/Shop:Button", buyCaption="#Panel/Shop/Caption:Text"))
    return template


def image(name, anchor_min, anchor_max, size, pos=(0, 0), color="#FFFFFF", radius=0, pivot=(0.5, 0.5), children=None, active=None):
    fields = {"color": color, "raycastTarget": False}
    if radius:
        fields["cornerRadius"] = radius
    return node(name, [rect(anchor_min, anchor_max, size, pos, pivot), comp("Image", **fields)], children, active=active)


def hud():
    """The riding HUD: level number top left, progress bar top centre, coin counter top right."""
    top_left, top_mid, top_right = (0, 1), (0.5, 1), (1, 1)
    level = image("Level Badge", top_left, top_left, (190, 60), (24, -22), "#1B2433B3", 30, pivot=(0, 1), children=[
        label("Level Text", "Level 1", 34, (0, 0), (190, 60), bold=True)])
    marker = image("Marker", (0, 0.5), (0, 0.5), (30, 30), (0, 0), "#FFFFFF", 15)
    bar = image("Progress", top_mid, top_mid, (520, 20), (0, -42), "#1B243399", 10, children=[
        image("Fill", (0, 0), (0, 1), (0, 0), (0, 0), "#7CE08A", 10, pivot=(0, 0.5)),
        marker,
        image("Start", (0, 0.5), (0, 0.5), (12, 30), (-14, 0), "#FFFFFF", 3),
        image("Finish", (1, 0.5), (1, 0.5), (34, 34), (26, 0), "#222222", 4, children=[
            image("Check A", (0, 1), (0, 1), (17, 17), (0, 0), "#FFFFFF", 0, pivot=(0, 1)),
            image("Check B", (1, 0), (1, 0), (17, 17), (0, 0), "#FFFFFF", 0, pivot=(1, 0))]),
    ])
    coins = image("Coin Badge", top_right, top_right, (170, 60), (-24, -22), "#1B2433B3", 30, pivot=(1, 1), children=[
        image("Coin Icon", (0, 0.5), (0, 0.5), (40, 40), (36, 0), "#FFD23F", 20, children=[
            image("Shine", (0.5, 0.5), (0.5, 0.5), (16, 16), (0, 0), "#FFF1A8", 8)]),
        node("Coin Count", [rect((0, 0.5), (0, 0.5), (100, 60), (112, 0)),
                            comp("Text", text="0", fontSize=36, color="#FFFFFF", raycastTarget=False, fontStyle="Bold")]),
    ])
    banner = node("Trap Banner", [rect((0.5, 1), (0.5, 1), (600, 90), (0, -150)), comp("CanvasGroup", alpha=0)], [
        label("Trap Shadow", "", 64, (3, -4), (600, 90), color="#00000080", bold=True),
        label("Trap Text", "", 64, (0, 0), (600, 90), color="#FFD23F", bold=True)])
    return node("HUD", [comp("Canvas", sortingOrder=2), comp("CanvasGroup", alpha=0),
                        comp("RideHud", tracker="#Feel:RideTracker", group="#HUD:CanvasGroup", levelText="#HUD/Level Badge/Level Text:Text",
                             levelBadge="#HUD/Level Badge:RectTransform", progressBar="#HUD/Progress:RectTransform",
                             coinText="#HUD/Coin Badge/Coin Count:Text", coinBadge="#HUD/Coin Badge",
                             progressFill="#HUD/Progress/Fill:RectTransform", progressMarker="#HUD/Progress/Marker:RectTransform",
                             trapBanner="#HUD/Trap Banner:CanvasGroup", trapText="#HUD/Trap Banner/Trap Text:Text",
                             trapShadow="#HUD/Trap Banner/Trap Shadow:Text")],
                [level, bar, coins, banner])


def drag_hint():
    """The first level's hand: presses, drags right to spread, back left to close."""
    hand = node("Hand", [rect((0.5, 0), (0.5, 0), (90, 150), (-130, 170))], [
        image("Press Ring", (0.5, 1), (0.5, 1), (64, 64), (0, 6), "#FFFFFF66", 32),
        image("Finger", (0.5, 1), (0.5, 1), (28, 78), (0, -36), "#FFFFFF", 14),
        image("Palm", (0.5, 0), (0.5, 0), (76, 84), (8, 40), "#FFFFFF", 30),
        image("Thumb", (0, 0.5), (0, 0.5), (24, 46), (14, -12), "#FFFFFF", 12),
        image("Cuff", (0.5, 0), (0.5, 0), (64, 22), (8, 0), "#3F7FE8", 8),
    ])
    caption = label("Caption", "Drag right to spread the riders, back left to cut", 30, (0, 60), (900, 50), color="#FFFFFF", bold=True,
                    anchor=(0.5, 0))
    # White on the light road does not read: the caption sits on a dark band of its own.
    caption_back = image("Caption Back", (0.5, 0), (0.5, 0), (820, 58), (0, 60), "#1B2433CC", 29)
    track = image("Track", (0.5, 0), (0.5, 0), (300, 8), (0, 251), "#FFFFFF55", 4)
    return node("Drag Hint", [comp("Canvas", sortingOrder=12), comp("CanvasGroup", alpha=0),
                              comp("DragHint", tracker="#Feel:RideTracker", group="#Drag Hint:CanvasGroup",
                                   hand="#Drag Hint/Hand:RectTransform", pressRing="#Drag Hint/Hand/Press Ring")],
                [track, hand, caption_back, caption])


def feel_scene_objects():
    """What the game scene carries for feedback: the ride tracker, sound, effects, the camera layer, the HUD and hint."""
    return [
        node("Feel", [comp("RideTracker"), comp("FeelAudio", tracker="#Feel:RideTracker"),
                      comp("ImpactEffects", tracker="#Feel:RideTracker", flash="#Flash/Red:Image"),
                      comp("CameraJuice"), comp("ScoreKeeper", tracker="#Feel:RideTracker"), comp("TrenchCoinDrop"),
                      comp("UnfinishedLevelOnQuit", tracker="#Feel:RideTracker")]),
        hud(),
        drag_hint(),
        node("Flash", [comp("Canvas", sortingOrder=5)], [image("Red", (0, 0), (1, 1), (0, 0), (0, 0), "#FF2A2A00")]),
    ]


# ---------------------------------------------------------------- modules and scenes

LEVEL_COUNT = len(LEVELS)


def modules():
    write(RES, "modules/presets/Desktop", {"type": "StartupConfigurationPreset", "fields": {"targetFrameRate": 60}})
    write(RES, "modules/EventBusConfig", {"type": "EventBusConfigModule", "fields": {
        "logEmit": False, "logArguments": False, "logAddListener": False, "logRemoveListener": False}})
    write(RES, "modules/StartupConfigurator", {"type": "StartupConfigurator", "fields": {
        "editorPreset": "@modules/presets/Desktop", "fallbackPreset": "@modules/presets/Desktop",
        "platformPresets": {p: "@modules/presets/Desktop" for p in ("LinuxPlayer", "WindowsPlayer", "OSXPlayer")}}})
    write(RES, "modules/LevelServiceLocator", {"type": "LevelServiceLocator"})
    write(RES, "modules/PrefabLevelDatabase", {"type": "PrefabLevelDatabase", "fields": {
        "levels": ["@levels/Level%02d" % (i + 1) for i in range(LEVEL_COUNT)]}})
    write(RES, "modules/PrefabLevelLoader", {"type": "PrefabLevelLoader", "fields": {
        "levelLoadMethodAfterCompletion": "Randomized", "virtualLevelIndexPersistence": "Persistent"}})
    write(RES, "modules/ProgressionManager", {"type": "ProgressionManager"})
    write(RES, "modules/SplashScreenConfig", {"type": "SplashScreenConfigModule", "fields": {
        "fadeInDuration": 0.6, "waitDuration": 1.2, "fadeOutDuration": 0.6, "fadeInEase": "OutQuad", "fadeOutEase": "InQuad",
        "sceneLoadBehaviour": "SceneWithBuildIndexOne"}})
    write(RES, "modules/GameConfig", {"type": "GameConfig", "fields": {"PlayerTag": PLAYER_TAG, "ObstacleTag": OBSTACLE_TAG}})
    write(RES, "ModuleRegistry", {"type": "ModuleRegistry", "fields": {"modules": [
        "@modules/EventBusConfig", "@modules/StartupConfigurator", "@modules/LevelServiceLocator",
        "@modules/PrefabLevelDatabase", "@modules/PrefabLevelLoader", "@modules/ProgressionManager",
        "@modules/SplashScreenConfig", "@modules/GameConfig"]}})


def scenes():
    write(SCENES, "SceneList", ["Scenes/Splash", "Scenes/Game"])
    write(SCENES, "Splash", {"objects": [
        node("Splash Camera", [comp("Camera", clearColor="#10151F")], tag="MainCamera"),
        node("Canvas", [comp("Canvas")], [
            node("Logo", [rect((0, 0), (1, 1), (0, 0)), comp("CanvasGroup", alpha=0)], [
                label("Studio", "TARVEX", 120, (0, 40), (900, 150), bold=True),
                label("Title", "presents  Trench Riders", 40, (0, -70), (900, 70), color="#9FD8F5"),
            ]),
        ]),
        node("Splash", [comp("SplashScreenController", logo="#Canvas/Logo:CanvasGroup")]),
    ]})
    write(SCENES, "Game", {"objects": [
        node("Sun", [comp("Light", intensity=0.95)], euler=[55, -35, 0]),
        atmosphere(),
        node("Physics Rules", [comp("LayerCollisionRules", ignoredPairs=[PLAYER_LAYER, RAGDOLL_LAYER, RAGDOLL_LAYER, RAGDOLL_LAYER])]),
        node("Menu Manager", [comp("MenuManager", otherMenuPrefabs=[
            "@templates/menus/LevelStarterMenu", "@templates/menus/LevelSuccessMenu", "@templates/menus/LevelFailMenu"])]),
        node("Navigation", [comp("NavMeshSurface", collectLayers=1 << GROUND_LAYER, agentRadius=0.4),
                            comp("NavmeshManager", groundSurface="#Navigation:NavMeshSurface")]),
        node("SDK", [comp("ZorvaneSdkController", pipwellPrefab="@templates/Pipwell")]),
        node("Game Manager", [comp("GameManager")]),
        {"instance": "@templates/Pause", "name": "Pause"},
        node("First Level", [comp("LoadFirstLevelOnInit")]),
    ] + feel_scene_objects()})


def main():
    for folder in ("materials", "templates", "levels", "modules"):
        shutil.rmtree(os.path.join(RES, folder), ignore_errors=True)
    materials()
    write(RES, "templates/LevelBase", level_base())
    write(RES, "templates/Enemy", enemy())
    for kind in ("Post", "Block", "Wall", "WideWall"):
        write(RES, "templates/" + kind, obstacle(kind))
    write(RES, "templates/FallingPost", falling_post())
    for pointing in ("Right", "Left"):
        write(RES, "templates/Sign" + pointing, approach_sign(pointing))
    write(RES, "templates/Collectible", collectible())
    write(RES, "templates/CollectBurst", collect_burst())
    write(RES, "templates/FinishLine", finish_line())
    check_introductions(LEVELS)
    for i, plan in enumerate(LEVELS):
        write(RES, "levels/Level%02d" % (i + 1), level(i + 1, plan))
    menus()
    modules()
    scenes()


if __name__ == "__main__":
    main()
