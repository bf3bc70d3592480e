#!/usr/bin/env python3
"""Writes assets/scenes/Scenes/Level/Level1.json … Level15.json from the layouts below.

A layout is a flight line (x, y control points, straight between them) plus what sits along it:
medals on the line, brick columns below and above it with a given clearance, ground islands to
perch on, checkpoints (each on an island at the start height, so a retry perches there) and the
portal at the end. Because medals and gaps are placed from the same line, a level cannot ask
for a path that its obstacles block. Put columns, gates and cliffs where the line is flat (or nearly)
across their 2-unit width: on a slope the line passes one edge closer than the clearance says.
Besides the line, a level places the moving hazards, weather, machines, platforms and zones with
the helpers of Level below; each helper's note says how the object meets the owl.
Edit a layout and run:  python3 tools/levels/generate.py
then fly it with the autopilot:  dotnet run -c Release --project tools/LevelChecker -- N --skill all
This file is the source of the fifteen levels: the JSON files are what the game reads, and are
never edited by hand (`generate.py --check`, run by the tests, fails when one differs).
"""
import json
import os

GROUND_Y = -3.65          # grass line under the owl's start (owl at y = -3, feet 0.64 below)
BRICK = 0.5               # brick pieces at half scale: 2 x 2 units, collider 1.95 x 1.9
BRICK_STEP = 1.9          # stacked a little overlapped: the picture's rounded edges left a strip of sky between pieces
BOTTOM, TOP = -8.6, 6.9   # columns reach past the view: down to -8.3 with the low camera of 16:9 screens, up to 6.8 on tall ones
ROTOR_REACH = 1.86        # blade tips from the hub (prefabs/Rotor.json)
CEILING_Y = 5.6           # underside of the level's invisible lid: the owl (colliders 0.34 above its centre) stays in view on 9:16
                          # (view top 5.3) and cannot pass over columns, which reach 6.9


def line_y(points, x):
    if x <= points[0][0]:
        return points[0][1]
    for (x0, y0), (x1, y1) in zip(points, points[1:]):
        if x0 <= x <= x1:
            return y0 + (y1 - y0) * (x - x0) / (x1 - x0)
    return points[-1][1]


def zigzag(x0, periods, low, high, plateau=2, ramp=4):
    """Control points of a zig-zag from x0: a crest and a dip per period, each a short plateau that a
    column fits on, joined by straight ramps. Starts at the crest's plateau."""
    points, x = [], x0
    for _ in range(periods):
        points += [(x, high), (x + plateau, high), (x + plateau + ramp, low), (x + 2 * plateau + ramp, low)]
        x += 2 * (plateau + ramp)
    return points


def steps(x0, heights, plateau=6, ramp=4):
    """Control points of flat steps at the given heights from x0, joined by ramps, and the middle of
    each step, where a gate fits."""
    points, middles, x = [], [], x0
    for h in heights:
        points += [(x, h), (x + plateau, h)]
        middles.append(x + plateau / 2)
        x += plateau + ramp
    return points, middles


def line_span(points, x0, x1):
    """Lowest and highest point of the line between x0 and x1 (at the ends or at a bend)."""
    ys = [line_y(points, x0), line_y(points, x1)] + [y for x, y in points if x0 < x < x1]
    return min(ys), max(ys)


COLUMN_HALF = 1.0         # a brick column is 2 units wide: its clearance holds over its whole width


class Level:
    def __init__(self, nr, comment):
        self.nr = nr
        self.comment = comment
        self.objects = []

    def add(self, prefab, name, x, y, rotation=None, scale=None, overrides=None, id=None):
        o = {"prefab": f"prefabs/{prefab}.json", "name": name, "position": [round(x, 2), round(y, 2)]}
        if id is not None:
            o["id"] = id
        if rotation is not None:
            o["rotation"] = rotation
        if scale is not None:
            o["scale"] = scale
        if overrides:
            o["overrides"] = overrides
        self.objects.append(o)

    def start_island(self):
        """The grass the owl starts on, reaching past the left edge of a wide window, which sees 13
        units behind the start."""
        self.ground(-18, 6)

    def ground(self, x0, pieces, y=GROUND_Y):
        for i in range(pieces):
            self.add("GroundFlat", f"Ground {x0 + 2 + 4 * i:g}", x0 + 2 + 4 * i, y)

    def medals(self, line, x0, x1, step=1.5, score=10, speed=0.0):
        x = x0
        while x <= x1 + 1e-6:
            ov = {"OrdenController": {"Score": score}}
            if speed:
                ov["OrdenController"]["Speed"] = speed
            self.add("Medal", f"Medal {x:g}", x, line_y(line, x), overrides=ov)
            x += step

    def column_below(self, line, x, clearance):
        top = line_span(line, x - COLUMN_HALF, x + COLUMN_HALF)[0] - clearance
        cy = top - 0.9
        while cy + 1.0 > BOTTOM:
            self.add("BrickWall", f"Bricks {x:g} {cy:.2f}", x, cy, scale=BRICK)
            cy -= BRICK_STEP

    def column_above(self, line, x, clearance):
        bottom = line_span(line, x - COLUMN_HALF, x + COLUMN_HALF)[1] + clearance
        cy = bottom + 0.9
        while cy - 1.0 < TOP:
            self.add("BrickWall", f"Bricks {x:g} {cy:.2f}", x, cy, rotation=180, scale=BRICK)
            cy += BRICK_STEP

    def gate(self, line, x, below, above):
        """A column below and one above at the same x: the owl threads the gap between them."""
        self.column_below(line, x, below)
        self.column_above(line, x, above)

    def ceiling(self, line, x0, x1, clearance):
        """Columns above side by side from x0 to x1: a brick roof over a low passage."""
        x = x0
        while x <= x1 + 1e-6:
            self.column_above(line, x, clearance)
            x += 2

    def tunnel(self, line, x0, x1, below, above):
        """Gates side by side from x0 to x1: a brick tunnel along the line."""
        x = x0
        while x <= x1 + 1e-6:
            self.gate(line, x, below, above)
            x += 2

    def high_cliff(self, line, x, clearance):
        """A grass cliff stacked from below the view up toward the line, for cliffs under a high line.
        It fills x to x + 2 (the wall's depth), so the line must keep its height over that width."""
        top = line_y(line, x) - clearance
        cy = top - 2.0
        self.add("GroundWall", f"Cliff {x:g}", x, cy)
        while cy - 2.0 > BOTTOM:
            # The lowest wall overlaps the one above rather than hang out of the level.
            cy = max(cy - 4.0, BOTTOM + 2.0)
            self.add("GroundWall", f"Cliff {x:g} {cy:.2f}", x, cy)

    def cliff_below(self, line, x, clearance):
        """A grass cliff (ground turned 90°) rising toward the line; harmless, but it stops the owl."""
        top = line_y(line, x) - clearance
        self.add("GroundWall", f"Cliff {x:g}", x, top - 2.0)

    # Weather and machines. A storm writes the world's gravity every frame, in or out of its area:
    # a level with a storm gets no heavier gravity from rain and no flip from a gravity inverter.
    def storm(self, x, width=16, strength=2.0, fade=2.0):
        """A storm area centred on x across the view's height: a tail wind (strength, units/s²) fades in over fade seconds."""
        self.add("Storm", f"Storm {x:g}", x, 0, scale=[round(width / 16, 3), 1] if width != 16 else None,
                 overrides={"StormController": {"StormStrength": strength, "FadeDuration": fade}})

    def rain(self, x, width=10):
        """A rain area centred on x: gravity 1.6 times as strong while the owl is inside."""
        self.add("Rain", f"Rain {x:g}", x, 0, scale=[round(width / 10, 3), 1] if width != 10 else None)

    def steam_jet(self, x, on=1.5, pause=2.5, next_jet="self", start_distance=14, jet_id=None, sync=None):
        """A steam jet standing on the ground at x, blowing 3.5 units up. next_jet: "self" (it blows and
        rests for ever), None, or the id of the jet it starts when it goes idle (give that jet a jet_id);
        a start_distance of None leaves the jet to be started by another; sync: the id of a jet that
        starts together with this one."""
        ov = {"SteamOnDuration": on, "PauseDuration": pause}
        if sync is not None:
            ov["synchronizeWithSteam"] = {"ref": sync}
        if next_jet != "self":
            ov["nextSteam"] = None if next_jet is None else {"ref": next_jet}
        if start_distance is None:
            ov["ActivateViaDistance"] = False
        else:
            ov["ActivationDistance"] = start_distance
        self.add("SteamJet", f"Steam {x:g}", x, GROUND_Y + 1.14, overrides={"SteamController": ov}, id=jet_id)

    def rotor(self, x, hub_y, speed=120, hanging=False, on_ground=None):
        """A rotor on its stand with the hub at (x, hub_y), its blades sweeping 1.86 units around; hanging from above if asked.
        A standing rotor gets a grass piece to stand on (its foot is 3.36 below the hub) unless on_ground is False."""
        if on_ground is None:
            on_ground = not hanging
        if on_ground:
            self.ground(x - 2, 1)
        self.add("Rotor", f"Rotor {x:g}", x, hub_y, rotation=180 if hanging else None,
                 overrides={"Blades:RotorController": {"MaxSpeed": speed}} if speed != 120 else None)

    def rotor_gap(self, line, x, gap=3.6):
        """A rotor standing below the line and one hanging above it, gap units of free air between their reaches.
        Leave the ground out under x - 2 to x + 2: the lower stand reaches below the grass line."""
        centre = line_y(line, x) - 0.15
        self.rotor(x, centre - gap / 2 - ROTOR_REACH, 120, on_ground=False)
        self.rotor(x, centre + gap / 2 + ROTOR_REACH, -120, hanging=True)

    # Platforms, bombs and barrels (the course assets/scenes/Scenes/Test/PlatformCourse.json shows each one).
    def lift(self, x, low_y, upper_y, speed=1.5, start_distance=10, initial_on=False):
        """A lift gliding between low_y and upper_y (its centre; the planks are 0.35 above it), each leg
        |upper_y - low_y| / speed seconds. The autopilot lands on it and rides it up."""
        ov = {"UpperPosY": upper_y, "Speed": speed, "ActivationDistance": start_distance}
        if initial_on:
            ov["InitialOn"] = True
        self.add("Lift", f"Lift {x:g}", x, low_y, overrides={"LiftController": ov})

    def water(self, x0, x1, surface=GROUND_Y - 0.45, bottom=-9.6, name="Water"):
        """Water from x0 to x1 with its surface at surface; leave the ground out over that stretch."""
        self.add("Water", f"{name} {x0:g}", (x0 + x1) / 2, (surface + bottom) / 2,
                 scale=[round(x1 - x0, 2), round(surface - bottom, 2)])

    def river(self, x0, x1, raft_x=None, raft_speed=2.0, start_distance=4, surface=GROUND_Y - 0.45):
        """A river from x0 to x1 with a bank at each end and, if raft_x is given, a raft that shuttles between them."""
        self.water(x0, x1, surface, name="River")
        self.add("RiverBank", f"Bank {x0 + 0.3:g}", x0 + 0.3, surface)
        self.add("RiverBank", f"Bank {x1 - 0.3:g}", x1 - 0.3, surface)
        if raft_x is not None:
            self.add("Raft", f"Raft {raft_x:g}", raft_x, surface + 0.55,
                     overrides={"RaftController": {"StartSpeed": raft_speed, "ActivationDistance": start_distance}})

    def diving_barrel(self, x, activation_x, init_delay=1.0, up=2.2, dive=1.0, surface=GROUND_Y - 0.45):
        """A diving barrel in water at x (put water there): still until the owl passes activation_x, then
        floating for init_delay seconds, diving for dive and floating for up, for ever. Its top leaps up to
        about 1.5 above the surface: keep the line 3 units above the water there."""
        self.add("DivingBarrel", f"DivingBarrel {x:g}", x, surface, overrides={"DivingBarrelController": {
            "ActivationX": activation_x, "InitDelay": init_delay, "UpDuration": up, "DiveDuration": dive}})

    def balloon_bomb(self, x, y):
        """A balloon bomb at (x, y) that bursts when the owl comes within 3.16: from above it throws the owl up 8
        units/s (put medals there), from beside it pushes it back, from below down; a line 4.8 below passes it."""
        self.add("BalloonBomb", f"BalloonBomb {x:g}", x, y)

    def barrel_stream(self, x, killer_x, reach=16, min_delay=1.6, variation=1.2):
        """Barrels rolling left along the ground from x, at random intervals (min_delay plus up to variation s),
        while the owl is within reach to the left of x; an object killer at killer_x ends their path."""
        self.add("BarrelSpawner", f"BarrelSpawner {x:g}", x, GROUND_Y + 1.25, overrides={
            "BoxCollider": {"Size": [reach + 6, 12], "Offset": [(6 - reach) / 2, 2]},
            "BarrelSpawnerController": {"MinDelayBetweenSpawns": min_delay, "SpawnVariationDelay": variation}})
        self.add("ObjectKiller", f"ObjectKiller {killer_x:g}", killer_x, -1.5)

    # Birds and zones.
    def bird(self, x, y, speed=2.0, activation=10.0, homer=False, initial=False):
        """A crow flying straight to the left (or a homing red bird). It wakes `activation` units ahead
        of the owl; with the owl at 3 units/s it meets the owl about 10·speed/(3+speed) left of x."""
        ov = {"EnemyBirdController": {"Speed": speed, "ActivationDistance": activation}}
        if initial:
            ov["EnemyBirdController"]["InitialOn"] = True
        self.add("HomingBird" if homer else "EnemyBird", f"{'Homer' if homer else 'Crow'} {x:g} {y:.2f}", x, y, overrides=ov)

    def bird_spawner(self, x, y, deactivation, min_delay, band, homing=False):
        """Birds 10 units ahead of the owl, one every min_delay to 2·min_delay seconds, at heights
        within `band` around y, from when the owl passes x until it is `deactivation` beyond it."""
        c = {"DeactivationDistance": deactivation, "MinDelayBetweenSpawns": min_delay, "SpawnVariationY": band}
        if homing:
            c["spawnTemplate"] = {"prefab": "prefabs/HomingBird.json"}
        self.add("BirdSpawner", f"Bird spawner {x:g}", x, y, overrides={"BirdSpawnerController": c})

    def inverter(self, x):
        """Gravity turns over (or back) where the owl first crosses x; the curtain shows it from afar."""
        self.add("GravityInverter", f"Gravity inverter {x:g}", x, -1)

    def backward_zone(self, x0, x1):
        """Inside x0..x1 the camera may look behind the owl while it moves left (on a raft heading left)."""
        self.add("BackwardZone", f"Backward zone {x0:g}", (x0 + x1) / 2, -1,
                 overrides={"BoxCollider": {"Size": [x1 - x0, 14]}})

    def checkpoint(self, x):
        self.ground(x - 4, 2)
        self.add("Checkpoint", f"Checkpoint {x:g}", x, GROUND_Y)

    def portal(self, x, y):
        self.add("FinishPortal", "FinishPortal", x, y)
        self.ceiling_lid(-10, x + 10)

    def ceiling_lid(self, x0, x1):
        """An invisible, frictionless lid over the whole level: flapping on and on holds the owl
        at the top of the view instead of lifting it out of sight and over every column."""
        self.lid("Lid", x0, x1, CEILING_Y)

    def inverted_lid(self, x0, x1, underside=4.7):
        """A lower lid over a stretch flown upside down: there the owl falls upward, and an owl resting on
        the level's own lid would be half out of a portrait view."""
        self.lid(f"Lid {x0:g}", x0, x1, underside)

    def lid(self, name, x0, x1, underside):
        """An invisible, frictionless box one unit deep from x0 to x1, its underside at underside."""
        self.objects.append({"name": name, "position": [round((x0 + x1) / 2, 2), underside + 0.5],
                             "components": [{"type": "BoxCollider", "Size": [x1 - x0, 1], "Friction": 0}]})

    def look(self, name, sky, hills, town, ground="#FFFFFF", sky_picture=None):
        """The level's name and time of day: another sky picture (dawn, grey, dusk, night) if named, and
        tints of the game scene's sky, hills and town layers and of the level's fixed pieces."""
        look = {"type": "LevelLook", "LevelName": name, "SkyTint": sky, "HillsTint": hills, "TownTint": town,
                "GroundTint": ground}
        if sky_picture:
            look["SkyTexture"] = f"sprites/background/bg_sky_{sky_picture}.svg"
        self.objects.insert(0, {"name": "Look", "position": [0, 0], "components": [look]})

    def path(self, root):
        return os.path.join(root, "scenes", "Scenes", "Level", f"Level{self.nr}.json")

    def text(self):
        lines = [f"// {c}" for c in self.comment] + [
            "// Written by tools/levels/generate.py, the source of this level: edit the layout there and run it.",
            "// `python3 tools/levels/generate.py --check` (run by the tests) fails when this file was edited by hand.",
            "{", '  "objects": [']
        body = ",\n".join("    " + json.dumps(o, separators=(", ", ": "), ensure_ascii=False) for o in self.objects)
        lines += [body, "  ]", "}"]
        return "\n".join(lines) + "\n"

    def write(self, root):
        self.write_to(self.path(root))

    def write_to(self, path):
        with open(path, "w", encoding="utf-8") as f:
            f.write(self.text())


def level1():
    lv = Level(1, ["Level 1: Morgenflug — flapping and medals.",
                   "Flapping and medals: a gentle wave over the fair at sunrise, nothing that can hurt, one checkpoint.",
                   "About 100 units."])
    lv.look("Morgenflug", sky="#FFFFFF", hills="#FFE0CC", town="#FFF0E0", sky_picture="dawn")
    line = [(0, -3), (6, -1.5), (14, 0.5), (24, 0.5), (32, 2), (40, 0.5), (48, -1.6), (58, -1.6), (66, 0),
            (76, 1.5), (84, 0.5), (92, -0.5), (100, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 14, step=2)
    lv.medals(line, 18, 28, step=2)
    lv.medals(line, 30, 36, step=2, score=20)
    lv.medals(line, 40, 46, step=2)
    lv.checkpoint(53)
    lv.medals(line, 60, 70, step=2)
    lv.medals(line, 74, 80, step=2, score=20)
    lv.medals(line, 84, 94, step=2)
    lv.portal(100, 0.5)
    return lv


def level2():
    lv = Level(2, ["Level 2: Rastplätze — perching.",
                   "Perching: grass islands along the way to land on and take off from, medals low over them and high",
                   "between them, a magnet, two checkpoints. About 125 units."])
    lv.look("Rastplätze", sky="#FFFFFF", hills="#F0FFE0", town="#FFFFFF")
    line = [(0, -3), (6, -1), (14, 1), (20, 1), (26, -2.2), (32, -2.2), (38, 0.5), (44, 2.5), (50, 0.5),
            (56, -2.2), (62, -2.2), (68, 0), (80, 0), (86, -2.2), (92, -2.2), (98, 1), (104, 2.5), (110, 1),
            (118, 0), (125, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 20, step=2)
    lv.ground(25, 2)
    lv.medals(line, 24, 34, step=2)
    lv.medals(line, 40, 48, step=2, score=20)
    lv.checkpoint(59)
    lv.medals(line, 53, 58, step=2)
    lv.add("PowerUpMagnet", "PowerUpMagnet 66", 66, line_y(line, 66))
    lv.medals(line, 68, 82, step=1.5)
    lv.ground(85, 2)
    lv.medals(line, 84, 94, step=2)
    lv.checkpoint(91)
    lv.medals(line, 100, 108, step=2, score=50)
    lv.medals(line, 112, 120, step=2)
    lv.portal(125, 0.5)
    return lv


def level3():
    lv = Level(3, ["Level 3: Säulengarten — brick columns.",
                   "Brick columns, wide gaps first and narrower ones later, below and above the line; two checkpoints.",
                   "About 135 units."])
    lv.look("Säulengarten", sky="#FFF0C0", hills="#FFEAB0", town="#FFF0D0", ground="#FFF0D8")
    line = [(0, -3), (6, -1), (14, 0.5), (22, 0.5), (28, -0.5), (34, -0.5), (40, 1), (48, 1), (54, 0),
            (62, 0), (68, 1.5), (76, 1.5), (82, -0.5), (90, -0.5), (96, 1), (104, 1), (110, 0), (118, 0),
            (124, 1), (135, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 14, step=2)
    lv.column_below(line, 18, 3.0)
    lv.medals(line, 16, 22, step=2)
    lv.column_below(line, 31, 2.8)
    lv.medals(line, 28, 36, step=2)
    lv.column_above(line, 44, 3.0)
    lv.medals(line, 40, 48, step=2)
    lv.checkpoint(58)
    lv.medals(line, 52, 64, step=2)
    lv.column_below(line, 72, 2.9)
    lv.medals(line, 68, 76, step=2, score=20)
    lv.column_above(line, 86, 3.0)
    lv.medals(line, 82, 90, step=2)
    lv.checkpoint(95)
    lv.gate(line, 101, 2.8, 3.0)
    lv.medals(line, 102, 108, step=2, score=20)
    lv.column_below(line, 114, 2.7)
    lv.medals(line, 110, 118, step=2)
    lv.column_above(line, 120, 2.8)
    lv.medals(line, 118, 128, step=2, score=50)
    lv.portal(135, 0.5)
    return lv


def level4():
    lv = Level(4, ["Level 4: Krähenweg — crows flying straight.",
                   "Crows flying straight at the owl: first well above or below the line, then closer, then beside brick",
                   "columns; two checkpoints. About 165 units."])
    lv.look("Krähenweg", sky="#D8ECFF", hills="#D0E4FF", town="#E4EEFF")
    line = [(0, -3), (6, -1), (14, 0.5), (40, 0.5), (48, -0.5), (72, -0.5), (80, 1), (104, 1), (112, 0),
            (134, 0), (142, 1), (158, 0.5), (165, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 20, step=2)
    lv.bird(32, 2.7)                       # meets the owl near x 28, 2.2 above the line
    lv.medals(line, 24, 32, step=2)
    lv.bird(42, -2.4)                      # 2.7 below
    lv.medals(line, 36, 44, step=2)
    lv.checkpoint(52)
    lv.medals(line, 50, 58, step=2)
    lv.bird(66, 1.4)                       # 1.9 above
    lv.medals(line, 60, 66, step=2)
    lv.bird(74, -3.0)
    lv.medals(line, 68, 76, step=2)
    lv.column_below(line, 88, 2.6)
    lv.bird(92, 2.8)
    lv.medals(line, 80, 96, step=2, score=20)
    lv.checkpoint(116)
    lv.medals(line, 108, 120, step=2)
    lv.bird(128, 2.0)
    lv.bird(132, -2.6)
    lv.medals(line, 122, 130, step=2)
    lv.column_above(line, 140, 2.6)
    lv.bird(150, -1.7, speed=2.5)
    lv.medals(line, 134, 156, step=2, score=20)
    lv.portal(165, 0.5)
    return lv


def level5():
    lv = Level(5, ["Level 5: Verfolger — homing birds.",
                   "Red birds that turn toward the owl while it is ahead of them: met high or low they bend in slowly,",
                   "so keep the line and let them pass; two checkpoints. About 170 units."])
    lv.look("Verfolger", sky="#FFD8E0", hills="#FFD0D8", town="#FFE4E8")
    line = [(0, -3), (6, -1), (14, 0.5), (44, 0.5), (52, -1), (76, -1), (84, 1), (110, 1), (118, 0), (170, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 20, step=2)
    lv.bird(34, 3.2, homer=True)
    lv.medals(line, 24, 36, step=2)
    lv.bird(48, -2.8, homer=True)
    lv.medals(line, 40, 50, step=2)
    lv.checkpoint(58)
    lv.medals(line, 56, 64, step=2)
    lv.bird(72, 1.8)
    lv.bird(78, 2.4, homer=True)
    lv.medals(line, 66, 80, step=2, score=20)
    lv.column_below(line, 92, 2.6)
    lv.bird(100, 3.4, homer=True, speed=2.5)
    lv.medals(line, 84, 102, step=2)
    lv.checkpoint(122)
    lv.medals(line, 116, 126, step=2)
    lv.bird(136, -2.6, homer=True)
    lv.bird(142, 2.6, homer=True)
    lv.medals(line, 130, 146, step=2, score=20)
    lv.column_above(line, 152, 2.6)
    lv.bird(162, 3.0, homer=True, speed=2.5)
    lv.medals(line, 150, 164, step=2, score=20)
    lv.portal(170, 0.5)
    return lv


def level6():
    lv = Level(6, ["Level 6: Schwarm — bird spawners, and the shield against them.",
                   "Bird spawners send crows at the owl while it crosses their stretch; a shield lets the owl knock a",
                   "swarm out of the way; two checkpoints. About 180 units."])
    lv.look("Schwarm", sky="#E0FFE8", hills="#C8F0C8", town="#E8FFE8", ground="#F0FFE8")
    line = [(0, -3), (6, -1), (14, 0), (60, 0), (68, -1.5), (84, -1.5), (92, 0.5), (140, 0.5), (148, -0.5),
            (180, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 18, step=2)
    lv.bird_spawner(22, 2.6, deactivation=18, min_delay=2.0, band=1.0)
    lv.medals(line, 22, 42, step=2)
    lv.checkpoint(50)
    lv.medals(line, 48, 60, step=2)
    lv.bird_spawner(64, -4.2, deactivation=16, min_delay=1.8, band=0.8)
    lv.medals(line, 64, 84, step=2, score=20)
    lv.checkpoint(100)
    lv.medals(line, 96, 104, step=2)
    lv.add("PowerUpShield", "PowerUpShield 108", 108, line_y(line, 108))
    lv.bird_spawner(110, 0.5, deactivation=14, min_delay=1.5, band=3.0)
    lv.medals(line, 110, 126, step=2, score=20)
    lv.bird_spawner(142, 2.4, deactivation=20, min_delay=1.6, band=1.2, homing=True)
    lv.medals(line, 132, 172, step=2)
    lv.column_below(line, 158, 2.6)
    lv.portal(180, 0.5)
    return lv


def level7():
    lv = Level(7, ["Level 7: Landregen — rain.",
                   "Showers make the owl sink faster: flap more often under the clouds; low medals and columns below the",
                   "line where a mistake costs most; two checkpoints. About 175 units."])
    lv.look("Landregen", sky="#FFFFFF", hills="#98A8A8", town="#B0B4BC", ground="#C8D0D0", sky_picture="grey")
    line = [(0, -3), (6, -1), (14, 0.5), (36, 0.5), (44, -1), (62, -1), (70, 1), (96, 1), (104, -0.5),
            (128, -0.5), (136, 1), (175, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 18, step=2)
    lv.rain(28, width=12)
    lv.medals(line, 22, 34, step=2)
    lv.checkpoint(50)
    lv.rain(58, width=10)
    lv.medals(line, 48, 64, step=2)
    lv.column_below(line, 60, 2.8)
    lv.rain(84, width=16)
    lv.medals(line, 74, 94, step=2, score=20)
    lv.column_below(line, 80, 2.6)
    lv.bird(94, 3.0)
    lv.checkpoint(112)
    lv.medals(line, 108, 118, step=2)
    lv.rain(130, width=14)
    lv.column_below(line, 126, 2.6)
    lv.column_above(line, 134, 2.8)
    lv.medals(line, 122, 140, step=2, score=20)
    lv.bird(154, -1.4, homer=True)
    lv.medals(line, 144, 168, step=2)
    lv.portal(175, 0.5)
    return lv


def level8():
    lv = Level(8, ["Level 8: Sturmfront — a storm with a tail wind.",
                   "A storm: the tail wind fades in and carries the owl faster and further between columns and crows,",
                   "and fades out behind it; two checkpoints. About 185 units."])
    lv.look("Sturmfront", sky="#B0B8C8", hills="#8890A0", town="#9CA0B0", ground="#B8BCC8", sky_picture="grey")
    line = [(0, -3), (6, -1), (14, 0.5), (44, 0.5), (52, -0.5), (110, -0.5), (118, 1), (185, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 24, step=2)
    lv.column_below(line, 32, 2.8)
    lv.medals(line, 28, 44, step=2)
    lv.checkpoint(54)
    lv.storm(84, width=40, strength=3.0, fade=2.0)
    lv.medals(line, 62, 104, step=2.5, score=20)
    lv.column_below(line, 70, 2.4)
    lv.column_above(line, 80, 2.4)
    lv.gate(line, 92, 2.2, 2.4)
    lv.column_below(line, 102, 2.2)
    lv.bird(108, 1.9)
    lv.checkpoint(124)
    lv.medals(line, 120, 132, step=2)
    lv.bird(142, -2.0, homer=True)
    lv.column_below(line, 150, 2.3)
    lv.column_above(line, 160, 2.3)
    lv.medals(line, 136, 176, step=2)
    # Harder toward the end: gates in the calm after the storm.
    lv.gate(line, 134, 2.1, 2.3)
    lv.gate(line, 170, 2.1, 2.3)
    lv.portal(185, 0.5)
    return lv


def level9():
    lv = Level(9, ["Level 9: Dampfwerk — steam jets: single, synchronised, taking turns.",
                   "Steam jets: one alone, a pair that starts together, a pair that takes turns; watch the rhythm, pass",
                   "in the pause or over the top; two checkpoints. About 180 units."])
    lv.look("Dampfwerk", sky="#F0E0B0", hills="#E0C898", town="#F0DCB8", ground="#F0E4D0")
    line = [(0, -3), (6, -1), (14, 2.2), (30, 2.2), (36, 0.5), (48, 0.5), (54, 2.2), (76, 2.2), (82, 0.5),
            (96, 0.5), (102, 2.2), (124, 2.2), (130, 0.5), (150, 0.5), (156, 2.2), (164, 2.2), (170, 0.5),
            (180, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 20, step=2)
    lv.ground(24, 1)
    lv.steam_jet(26, jet_id="jet1")                                   # alone, under a high line
    lv.medals(line, 22, 34, step=2)
    lv.checkpoint(44)
    lv.ground(60, 1)
    lv.steam_jet(62, jet_id="jet2a", sync="jet2b")  # a pair that starts together
    lv.ground(66, 1)
    lv.steam_jet(68, start_distance=None, jet_id="jet2b")
    lv.medals(line, 54, 76, step=2, score=20)
    lv.column_above(line, 86, 2.3)
    lv.checkpoint(96)
    lv.ground(108, 1)
    lv.steam_jet(110, pause=0.5, next_jet="jet3b", jet_id="jet3a")   # a pair that takes turns
    lv.ground(114, 1)
    lv.steam_jet(116, pause=0.5, next_jet="jet3a", start_distance=None, jet_id="jet3b")
    lv.medals(line, 100, 124, step=2)
    lv.column_below(line, 138, 2.3)
    lv.column_above(line, 145, 2.3)
    lv.ground(150, 2)
    lv.ground(158, 1)
    lv.steam_jet(160, on=1.0, pause=2.0, jet_id="jet4")
    lv.medals(line, 134, 148, step=2, score=20)
    lv.medals(line, 166, 174, step=2, score=20)
    lv.gate(line, 40, 2.0, 2.2)
    lv.gate(line, 128, 2.0, 2.2)
    lv.portal(180, 0.5)
    return lv


def level10():
    lv = Level(10, ["Level 10: Windräder — rotors.",
                    "Rotors that spin up as the owl nears: fly above or below their reach, later between a rotor and a",
                    "steam jet; two checkpoints. About 180 units."])
    lv.look("Windräder", sky="#FFC8E0", hills="#F0B8D4", town="#FFD0E4")
    line = [(0, -3), (6, -1), (14, 1.5), (34, 1.5), (42, -0.5), (62, -0.5), (70, 1.5), (96, 1.5), (104, 0),
            (130, 0), (138, 1.5), (180, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 20, step=2)
    lv.rotor(28, -2.4)                          # reach up to -0.55: the line at 1.5 passes well over it
    lv.medals(line, 22, 34, step=2)
    lv.rotor(52, 2.3, speed=-120, hanging=True)   # hanging, reach down to 0.45; the line at -0.5 passes under
    lv.medals(line, 44, 60, step=2, score=20)
    lv.checkpoint(66)
    lv.rotor(82, -1.7, speed=150)
    lv.rotor(90, 4.2, speed=-150, hanging=True)
    lv.column_below(line, 98, 2.3)
    lv.medals(line, 76, 96, step=2)
    lv.checkpoint(112)
    lv.ground(120, 1)
    lv.steam_jet(122, on=1.2, pause=2.4, jet_id="jet1")
    lv.rotor(134, 3.6, speed=180, hanging=True)
    lv.medals(line, 128, 132, step=2, score=20)
    lv.rotor(150, -1.0, speed=-180)
    lv.rotor(168, 3.4, speed=160, hanging=True)
    lv.medals(line, 140, 172, step=2)
    lv.gate(line, 40, 2.1, 2.3)
    lv.gate(line, 106, 2.1, 2.3)
    lv.portal(180, 0.5)
    return lv


def level11():
    lv = Level(11, ["Level 11: Ballonfest — balloon bombs.",
                    "Balloon bombs burst when the owl comes within three units and throw it away; pass them wide or ride",
                    "the blast over a wall; birds and rotors in between; two checkpoints. About 185 units."])
    lv.look("Ballonfest", sky="#E4D0FF", hills="#D4C0F0", town="#E8DCFF")
    line = [(0, -3), (6, -1), (14, 0.5), (60, 0.5), (68, -1), (96, -1), (104, 1), (140, 1), (148, 0), (185, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 18, step=2)
    lv.balloon_bomb(28, -3.2)                           # low under the line: a burst throws the owl upward
    lv.medals(line, 22, 36, step=2)
    lv.balloon_bomb(46, 4.8)                            # high over the line: a burst would push it down
    lv.medals(line, 40, 54, step=2, score=20)
    lv.checkpoint(62)
    lv.bird(80, 1.2)
    lv.balloon_bomb(86, -4.2)
    lv.column_above(line, 92, 2.3)
    lv.medals(line, 70, 96, step=2)
    lv.checkpoint(112)
    lv.column_below(line, 118, 2.3)
    lv.rotor(124, -2.0)
    lv.balloon_bomb(132, 5.2)
    lv.medals(line, 116, 140, step=2, score=20)
    lv.bird(160, 2.5, homer=True)
    lv.column_above(line, 154, 2.2)
    lv.balloon_bomb(168, -3.6)
    lv.column_below(line, 176, 2.6)
    lv.medals(line, 150, 178, step=2)
    lv.gate(line, 38, 2.2, 2.4)
    lv.gate(line, 72, 2.2, 2.4)
    lv.gate(line, 100, 2.1, 2.3)
    lv.gate(line, 142, 2.0, 2.2)
    lv.portal(185, 0.5)
    return lv


def level12():
    lv = Level(12, ["Level 12: Am Fluss — lifts and rafts on a river, diving barrels.",
                    "Platforms and water: a lift up over a cliff, a raft that carries the owl along a row of medals,",
                    "diving barrels that rise and sink in the second river; two checkpoints. About 185 units."])
    lv.look("Am Fluss", sky="#C8F4FF", hills="#B0E4E8", town="#C8ECF4", ground="#E8FFF4")
    line = [(0, -3), (6, -1), (14, 0.5), (34, 0.5), (40, 1.5), (58, 1.5), (64, 0), (80, 0), (86, -2.4),
            (98, -2.4), (106, 0), (120, 0), (128, 0.5), (185, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 18, step=2)
    lv.lift(24, -3.65, upper_y=-0.5, speed=1.5)
    lv.medals(line, 20, 30, step=2)
    lv.high_cliff(line, 44, 1.6)
    lv.column_above(line, 52, 2.2)
    lv.medals(line, 38, 58, step=2, score=20)
    lv.checkpoint(70)
    # The raft comes to meet the owl and carries it past a low row of medals to the far bank.
    lv.river(78, 102, raft_x=88, raft_speed=2.5, start_distance=8)
    lv.medals(line, 86, 98, step=1.5, score=20)
    lv.column_above(line, 92, 2.6)
    lv.ground(102, 4)
    lv.medals(line, 104, 116, step=2)
    lv.checkpoint(126)
    lv.medals(line, 122, 132, step=2)
    lv.river(136, 160)
    lv.diving_barrel(144, activation_x=136, up=1.5, dive=1.5)
    lv.diving_barrel(152, activation_x=140, init_delay=1.5)
    lv.bird(156, 2.2)
    lv.column_above(line, 146, 2.2)
    lv.column_below(line, 170, 2.2)
    lv.medals(line, 136, 160, step=2, score=20)
    lv.ground(160, 3)
    lv.medals(line, 164, 178, step=2)
    lv.gate(line, 32, 2.0, 2.2)
    lv.gate(line, 64, 2.0, 2.2)
    lv.gate(line, 114, 1.9, 2.1)
    lv.gate(line, 162, 1.9, 2.1)
    lv.gate(line, 134, 2.0, 2.2)
    lv.portal(185, 0.5)
    return lv


def level13():
    lv = Level(13, ["Level 13: Fasslager — barrel streams with an object killer, and a head-wind storm.",
                    "Barrels rolling out of a spawner at the owl, cleared away by an object killer at the end of their",
                    "way, with a head-wind storm, steam, rotors and birds; three checkpoints. About 210 units."])
    lv.look("Fasslager", sky="#FFFFFF", hills="#E8A878", town="#F0B898", ground="#FFD8B8", sky_picture="dusk")
    line = [(0, -3), (6, -1), (14, 0.5), (50, 0.5), (58, 1.5), (96, 1.5), (104, 0), (150, 0), (158, 1.2),
            (210, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 18, step=2)
    lv.ground(16, 9)  # under the whole barrel run, the killer at 20 included
    lv.barrel_stream(50, killer_x=20, reach=24, min_delay=1.6)
    lv.medals(line, 22, 46, step=2, score=20)
    lv.checkpoint(62)
    lv.ground(74, 1)
    lv.steam_jet(76, on=1.2, pause=2.4, start_distance=10, jet_id="jet1")
    lv.rotor(88, -1.2, speed=-150)
    lv.bird(94, 3.4, homer=True)
    lv.medals(line, 80, 96, step=2)
    lv.checkpoint(108)
    lv.storm(126, width=24, strength=-1.5, fade=2.0)
    lv.balloon_bomb(122, -3.0)
    lv.column_above(line, 132, 2.8)
    lv.medals(line, 112, 146, step=2, score=20)
    lv.checkpoint(160)
    lv.ground(160, 10)
    lv.barrel_stream(196, killer_x=164, reach=28, min_delay=1.4, variation=1.0)
    lv.bird_spawner(170, 2.8, deactivation=24, min_delay=2.2, band=0.8)
    lv.medals(line, 164, 202, step=2)
    lv.gate(line, 56, 2.1, 2.3)
    lv.gate(line, 102, 1.9, 2.1)
    lv.gate(line, 116, 2.1, 2.3)
    lv.gate(line, 142, 1.9, 2.1)
    lv.gate(line, 152, 2.0, 2.2)
    lv.portal(210, 0.5)
    return lv


def level14():
    lv = Level(14, ["Level 14: Kopfüber — gravity inverters: a stretch flown upside down and back.",
                    "Gravity turns over: a stretch flown upside down, falling upward and flapping down, with rain, steam,",
                    "rotors and birds, then back; three checkpoints. About 220 units."])
    lv.look("Kopfüber", sky="#FFC8B8", hills="#D88070", town="#E89888", ground="#FFC0B0", sky_picture="dusk")
    line = [(0, -3), (6, -1), (14, 0.5), (40, 0.5), (48, -1), (62, -1), (70, 0.5), (150, 0.5), (158, -0.5),
            (220, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 18, step=2)
    lv.rain(30, width=10)
    lv.medals(line, 22, 40, step=2)
    lv.checkpoint(54)
    lv.ground(62, 1)
    lv.steam_jet(64, on=1.2, pause=2.4, jet_id="jet1")
    lv.medals(line, 68, 74, step=2)
    lv.inverter(80)
    lv.inverted_lid(82, 144)
    lv.medals(line, 84, 140, step=2, score=20)
    lv.column_above(line, 96, 2.8)
    lv.bird(112, -1.8)
    lv.column_below(line, 124, 2.8)
    lv.rotor(136, 3.6, speed=120, hanging=True)
    lv.inverter(146)
    lv.checkpoint(160)
    lv.medals(line, 156, 168, step=2)
    lv.rain(178, width=12)
    lv.bird(190, 2.4, homer=True)
    lv.rotor(200, -1.4, speed=-150)
    lv.medals(line, 172, 190, step=2, score=20)
    lv.medals(line, 204, 214, step=2, score=20)
    lv.gate(line, 104, 2.1, 2.3)
    lv.gate(line, 168, 2.0, 2.2)
    lv.gate(line, 186, 2.1, 2.3)
    lv.portal(220, 0.5)
    return lv


def level15():
    lv = Level(15, ["Level 15: Heimweg — a backward zone: a raft carries the owl back to the left.",
                    "The way home: a raft carries the owl back across the river while the camera looks behind it, then",
                    "everything once more; three checkpoints. About 190 units."])
    lv.look("Heimweg", sky="#FFFFFF", hills="#586090", town="#7078A8", ground="#9098C0", sky_picture="night")
    line = [(0, -3), (6, -1), (14, 0.5), (34, 0.5), (42, -1), (56, -2.3), (72, -2.3), (80, -1), (88, 0.5),
            (128, 0.5), (136, 1.5), (192, 0.5)]
    lv.start_island()
    lv.medals(line, 6, 16, step=2)
    lv.bird(26, 2.2)
    lv.bird(32, -2.0, homer=True)
    lv.column_below(line, 20, 2.5)
    lv.medals(line, 18, 34, step=2)
    lv.checkpoint(44)
    lv.river(50, 76, raft_x=70, raft_speed=-2.5, start_distance=12)
    lv.backward_zone(50, 76)
    lv.medals(line, 52, 74, step=2, score=20)
    lv.ground(76, 3)
    lv.checkpoint(84)
    lv.ground(98, 1)
    lv.steam_jet(100, on=1.2, pause=2.4, start_distance=12, jet_id="jet1")
    lv.rotor(110, 3.0, speed=-150, hanging=True)
    lv.column_below(line, 110, 2.2)
    lv.balloon_bomb(120, -3.4)
    lv.medals(line, 104, 126, step=2)
    lv.checkpoint(132)
    lv.ground(132, 10)
    lv.barrel_stream(166, killer_x=136, reach=26, min_delay=1.5)
    lv.bird_spawner(144, 3.0, deactivation=26, min_delay=2.0, band=0.8, homing=True)
    lv.column_below(line, 140, 2.3)
    lv.medals(line, 136, 144, step=2, score=20)
    lv.medals(line, 162, 168, step=2, score=20)
    lv.medals(line, 174, 186, step=2, score=50)
    lv.gate(line, 38, 2.2, 2.4)
    lv.gate(line, 126, 2.1, 2.3)
    lv.gate(line, 156, 2.3, 2.5)
    lv.portal(192, 0.5)
    return lv


def repeated(level, times, length):
    """The level laid end to end `times` times, one portal and lid at the far end: a level with
    `times` times the objects but the same density, for measuring what cost grows with level size."""
    lv = Level(level.nr, [f"Level {level.nr} laid end to end {times} times (benchmarks only, not a game level)."])
    end = [o for o in level.objects if o.get("prefab") == "prefabs/FinishPortal.json"][0]
    body = [o for o in level.objects if o is not end and o.get("name") != "Lid"]
    for k in range(times):
        for o in body:
            c = json.loads(json.dumps(o))
            c["position"][0] = round(c["position"][0] + k * length, 2)
            c["name"] = f"{c['name']} #{k + 1}"
            if "id" in c:
                c["id"] = f"{c['id']}_{k + 1}"  # ids are unique per file
            lv.objects.append(c)
    lv.portal(end["position"][0] + (times - 1) * length, end["position"][1])
    return lv


if __name__ == "__main__":
    import sys
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets")
    levels = (level1(), level2(), level3(), level4(), level5(), level6(), level7(), level8(), level9(), level10(),
              level11(), level12(), level13(), level14(), level15())
    if sys.argv[1:] == ["--check"]:
        # The level files must be exactly what the layouts write: a hand edit would be lost at the next run.
        stale = []
        for lv in levels:
            with open(lv.path(root), encoding="utf-8") as f:
                if f.read() != lv.text():
                    stale.append(os.path.basename(lv.path(root)))
        if stale:
            sys.exit("not what tools/levels/generate.py writes (edited by hand, or the layout changed without a run): "
                     + ", ".join(stale))
        print(f"all {len(levels)} level files are what the layouts write")
        sys.exit(0)
    if len(sys.argv) > 1:
        # generate.py --repeat LEVEL TIMES FILE: a long benchmark level, written to FILE only
        if len(sys.argv) != 5 or sys.argv[1] != "--repeat":
            sys.exit("usage: generate.py [--check | --repeat LEVEL TIMES FILE]")
        nr, times, out = int(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
        base = globals()[f"level{nr}"]()
        portal_x = [o for o in base.objects if o.get("prefab") == "prefabs/FinishPortal.json"][0]["position"][0]
        lv = repeated(base, times, portal_x + 5)
        lv.write_to(out)
        print(f"{out}: {len(lv.objects)} objects")
        sys.exit(0)
    for lv in levels:
        lv.write(root)
        print(f"Level{lv.nr}.json: {len(lv.objects)} objects")
