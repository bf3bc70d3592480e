#!/usr/bin/env python3
"""Writes assets/scenes/Scenes/Level/Level1.json … Level15.json from the layouts below.

A layout is a flight line (x, y control points, straight between them) plus what sits along it:
medals on the line, brick columns below and above it with a given clearance, ground islands to
perch on, checkpoints (each on an island at the start height, so a retry perches there) and the
portal at the end. Because medals and gaps are placed from the same line, a level cannot ask
for a path that its obstacles block. Put columns, gates and cliffs where the line is flat (or nearly)
across their 2-unit width: on a slope the line passes one edge closer than the clearance says.
Edit a layout and run:  python3 tools/levels/generate.py
then fly it with the autopilot:  dotnet run -c Release --project tools/LevelChecker -- N
The JSON files are what the game reads; small hand edits there are fine too.
"""
import json
import os

GROUND_Y = -3.65          # grass line under the owl's start (owl at y = -3, feet 0.64 below)
BRICK = 0.5               # brick pieces at half scale: 2 x 2 units, collider 1.95 x 1.9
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
            cy -= 2.0

    def column_above(self, line, x, clearance):
        bottom = line_span(line, x - COLUMN_HALF, x + COLUMN_HALF)[1] + clearance
        cy = bottom + 0.9
        while cy - 1.0 < TOP:
            self.add("BrickWall", f"Bricks {x:g} {cy:.2f}", x, cy, rotation=180, scale=BRICK)
            cy += 2.0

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

    def steam_jet(self, x, on=1.5, pause=2.5, next_jet="self", start_distance=14, jet_id=None):
        """A steam jet standing on the ground at x, blowing 3.5 units up. next_jet: "self" (it blows and
        rests for ever), None, or the id of the jet it starts when it goes idle (give that jet a jet_id);
        a start_distance of None leaves the jet to be started by another."""
        ov = {"SteamOnDuration": on, "PauseDuration": pause}
        if next_jet != "self":
            ov["nextSteam"] = None if next_jet is None else {"ref": next_jet}
        if start_distance is None:
            ov["ActivateViaDistance"] = False
        else:
            ov["ActivationDistance"] = start_distance
        self.add("SteamJet", f"Steam {x:g}", x, GROUND_Y + 1.14, overrides={"SteamController": ov}, id=jet_id)

    def rotor(self, x, hub_y, speed=120, hanging=False):
        """A rotor on its stand with the hub at (x, hub_y), its blades sweeping 1.86 units around; hanging from above if asked."""
        self.add("Rotor", f"Rotor {x:g}", x, hub_y, rotation=180 if hanging else None,
                 overrides={"Blades:RotorController": {"MaxSpeed": speed}} if speed != 120 else None)

    def rotor_gap(self, line, x, gap=3.6):
        """A rotor standing below the line and one hanging above it, gap units of free air between their reaches.
        Leave the ground out under x - 2 to x + 2: the lower stand reaches below the grass line."""
        centre = line_y(line, x) - 0.15
        self.rotor(x, centre - gap / 2 - ROTOR_REACH, 120)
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

    def checkpoint(self, x):
        self.ground(x - 4, 2)
        self.add("Checkpoint", f"Checkpoint {x:g}", x, GROUND_Y)

    def portal(self, x, y):
        self.add("FinishPortal", "FinishPortal", x, y)
        self.ceiling_lid(-10, x + 10)

    def ceiling_lid(self, x0, x1):
        """An invisible, frictionless lid over the whole level: flapping on and on holds the owl
        at the top of the view instead of lifting it out of sight and over every column."""
        self.objects.append({"name": "Lid", "position": [round((x0 + x1) / 2, 2), CEILING_Y + 0.5],
                             "components": [{"type": "BoxCollider", "Size": [x1 - x0, 1], "Friction": 0}]})

    def look(self, name, sky, hills, town, ground="#FFFFFF"):
        """The level's name and time of day: tints of the game scene's sky, hills and town layers and of its ground."""
        self.objects.insert(0, {"name": "Look", "position": [0, 0], "components": [
            {"type": "LevelLook", "LevelName": name, "SkyTint": sky, "HillsTint": hills, "TownTint": town,
             "GroundTint": ground}]})

    def write(self, root):
        self.write_to(os.path.join(root, "scenes", "Scenes", "Level", f"Level{self.nr}.json"))

    def write_to(self, path):
        lines = [f"// {c}" for c in self.comment] + ["// Written by tools/levels/generate.py.", "{", '  "objects": [']
        body = ",\n".join("    " + json.dumps(o, separators=(", ", ": ")) for o in self.objects)
        lines += [body, "  ]", "}"]
        with open(path, "w") as f:
            f.write("\n".join(lines) + "\n")


def level1():
    lv = Level(1, ["Level 1: Morgenflug — flapping and medals: a gentle wave over the fair at sunrise, nothing that",
                   "can hurt, one checkpoint. About 100 units."])
    lv.look("Morgenflug", sky="#FFE3C8", hills="#FFE8D8", town="#FFF0E6")
    line = [(0, -3), (6, -1.5), (14, 0.5), (24, 0.5), (32, 2), (40, 0.5), (48, -1.6), (58, -1.6), (66, 0),
            (76, 1.5), (84, 0.5), (92, -0.5), (100, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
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
    lv = Level(2, ["Level 2: Rastplätze — perching: grass islands along the way to land on and take off from,",
                   "medals low over them and high between them, a magnet, two checkpoints. About 125 units."])
    lv.look("Rastplätze", sky="#FFFFFF", hills="#F2FFE8", town="#FFFFFF")
    line = [(0, -3), (6, -1), (14, 1), (20, 1), (26, -2.2), (32, -2.2), (38, 0.5), (44, 2.5), (50, 0.5),
            (56, -2.2), (62, -2.2), (68, 0), (80, 0), (86, -2.2), (92, -2.2), (98, 1), (104, 2.5), (110, 1),
            (118, 0), (125, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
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
    lv = Level(3, ["Level 3: Säulengarten — brick columns, wide gaps first and narrower ones later, below and above",
                   "the line; two checkpoints. About 135 units."])
    lv.look("Säulengarten", sky="#FFF6D6", hills="#FFF2C8", town="#FFF4DC", ground="#FFF4E0")
    line = [(0, -3), (6, -1), (14, 0.5), (22, 0.5), (28, -0.5), (34, -0.5), (40, 1), (48, 1), (54, 0),
            (62, 0), (68, 1.5), (76, 1.5), (82, -0.5), (90, -0.5), (96, 1), (104, 1), (110, 0), (118, 0),
            (124, 1), (135, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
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
    lv = Level(4, ["Level 4: Zickzack — a zig-zag over the fair: columns under the crests and over the dips ask for the swing,",
                   "a magnet before a long medal row, two checkpoints. About 190 units."])
    lv.look("Zickzack", sky="#E8F4FF", hills="#E4F0FF", town="#EEF4FF", ground="#FFFFFF")
    line = [(0, -3), (5, -1), (12, 1.5), (16, 1.5), (22, -1), (26, -1), (32, 1.5), (36, 1.5), (42, -1), (46, -1),
            (52, 1), (58, 1), (64, -1.5), (76, -1.5), (82, 1), (86, 1), (92, -1), (96, -1), (102, 1.5), (106, 1.5),
            (112, 0), (118, 0), (126, 1), (134, 1), (140, -0.5), (146, -1.5), (156, -1.5), (162, 1), (166, 1),
            (172, -1), (176, -1), (182, 0.5), (190, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 12, step=1.75)
    lv.column_below(line, 14, 1.9)
    lv.medals(line, 14, 22, step=2)
    lv.column_above(line, 24, 2.0)
    lv.medals(line, 26, 34, step=2)
    lv.column_below(line, 34, 1.8)
    lv.medals(line, 36, 44, step=2)
    lv.column_above(line, 44, 1.9)
    lv.medals(line, 46, 58, step=2)
    lv.column_below(line, 55, 1.8)
    lv.checkpoint(70)
    lv.medals(line, 64, 76, step=2)
    lv.medals(line, 78, 92, step=2, score=20)
    lv.column_below(line, 84, 1.8)
    lv.column_above(line, 94, 1.9)
    lv.medals(line, 94, 106, step=2)
    lv.column_below(line, 104, 1.7)
    lv.add("PowerUpMagnet", "PowerUpMagnet 109", 109, line_y(line, 109))
    lv.medals(line, 112, 139, step=1.5)
    lv.column_above(line, 121, 1.9)
    lv.column_below(line, 130, 1.8)
    lv.checkpoint(151)
    lv.medals(line, 144, 156, step=2)
    lv.medals(line, 158, 168, step=2, score=20)
    lv.column_below(line, 164, 1.7)
    lv.column_above(line, 174, 1.8)
    lv.medals(line, 170, 184, step=2, score=20)
    lv.portal(190, 0.5)
    return lv


def level5():
    lv = Level(5, ["Level 5: Torbögen — gates, a column below and above at one x, one after another at changing heights,",
                   "drifting medals on the flat stretches, two checkpoints. About 205 units."])
    lv.look("Torbögen", sky="#FFF0F0", hills="#FFE8E8", town="#FFF2F2", ground="#FFFFFF")
    line = [(0, -3), (5, -1), (12, 1), (20, 1), (26, -1), (32, -1), (38, 1.5), (44, 1.5), (50, 0), (60, 0),
            (66, -1.5), (74, -1.5), (80, 0.5), (86, 0.5), (92, 2), (98, 2), (104, 0), (110, 0), (116, -1.5),
            (122, -1.5), (128, 0.5), (134, 0.5), (140, -1.2), (150, -1.2), (156, 1), (162, 1), (168, -0.5),
            (174, -0.5), (180, 1.5), (186, 1.5), (192, 0), (205, 0)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 12, step=1.75)
    lv.gate(line, 16, 1.8, 2.0)
    lv.medals(line, 14, 32, step=2)
    lv.gate(line, 29, 1.8, 2.0)
    lv.medals(line, 34, 44, step=2)
    lv.gate(line, 41, 1.8, 2.0)
    lv.medals(line, 52, 60, step=2, speed=0.6)
    lv.checkpoint(70)
    lv.medals(line, 64, 76, step=2)
    lv.gate(line, 83, 1.7, 1.9)
    lv.medals(line, 78, 86, step=2)
    lv.column_below(line, 95, 1.7)
    lv.medals(line, 88, 98, step=2, score=20)
    lv.gate(line, 107, 1.7, 1.9)
    lv.medals(line, 100, 110, step=2)
    lv.column_above(line, 119, 1.8)
    lv.medals(line, 112, 122, step=2)
    lv.gate(line, 131, 1.7, 1.9)
    lv.medals(line, 124, 134, step=2, score=20)
    lv.checkpoint(145)
    lv.medals(line, 138, 150, step=2)
    lv.gate(line, 159, 1.7, 1.9)
    lv.medals(line, 152, 162, step=2, score=20)
    lv.gate(line, 171, 1.7, 1.9)
    lv.medals(line, 164, 174, step=2)
    lv.gate(line, 183, 1.7, 1.9)
    lv.medals(line, 176, 186, step=2, score=20)
    lv.medals(line, 194, 200, step=2, score=20, speed=0.6)
    lv.portal(205, 0)
    return lv


def level6():
    lv = Level(6, ["Level 6: Klippen — cliffs and ceilings: climb over grass cliffs, then dive under brick roofs above the",
                   "meadow; a magnet before the long row, two checkpoints. About 200 units."])
    lv.look("Klippen", sky="#F0FFF4", hills="#E0F4E4", town="#F0FFF4", ground="#F4FFF0")
    line = [(0, -3), (5, -1.5), (24, -1.5), (31, 1.5), (38, 1.5), (45, -1), (51, -1), (57, 1.5), (64, 1.5),
            (70, -1.5), (92, -1.5), (99, 1.5), (106, 1.5), (112, -0.5), (118, -0.5), (124, 2), (131, 2), (137, 0),
            (141, -1.5), (160, -1.5), (167, 1), (174, 1), (180, -1), (186, -1), (192, 0.5), (200, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 6, 22, step=2)
    lv.ground(10, 3)
    lv.ceiling(line, 12, 20, 1.8)
    lv.medals(line, 26, 38, step=2)
    lv.high_cliff(line, 33, 1.9)
    lv.medals(line, 40, 52, step=2)
    lv.column_above(line, 48, 1.9)
    lv.medals(line, 54, 64, step=2)
    lv.high_cliff(line, 59, 1.8)
    lv.checkpoint(74)
    lv.medals(line, 68, 80, step=2)
    lv.ground(80, 3)
    lv.ceiling(line, 82, 88, 1.7)
    lv.medals(line, 82, 92, step=2, score=20)
    lv.medals(line, 94, 106, step=2)
    lv.high_cliff(line, 101, 1.8)
    lv.add("PowerUpMagnet", "PowerUpMagnet 109", 109, line_y(line, 109))
    lv.medals(line, 112, 136, step=1.5)
    lv.column_above(line, 115, 1.8)
    lv.high_cliff(line, 126, 1.7)
    lv.checkpoint(146)
    lv.medals(line, 140, 150, step=2)
    lv.ground(150, 3)
    lv.ceiling(line, 152, 158, 1.6)
    lv.medals(line, 152, 160, step=2, score=20)
    lv.medals(line, 162, 174, step=2, score=20)
    lv.high_cliff(line, 169, 1.7)
    lv.medals(line, 176, 190, step=2, score=20)
    lv.column_above(line, 183, 1.7)
    lv.portal(200, 0.5)
    return lv


def level7():
    lv = Level(7, ["Level 7: Säulenwald — a forest of columns, below and above by turns every four units along a gentle wave;",
                   "a magnet for the long row through the second forest, 30-point medals in the last. About 215 units."])
    lv.look("Säulenwald", sky="#E6FFE0", hills="#D8F0D0", town="#ECF8E6", ground="#EAF6E0")
    line = [(0, -3), (5, -1), (12, 0.5), (20, 0.5), (28, -0.5), (36, -0.5), (44, 1), (52, 1), (60, -1), (66, -1.5),
            (76, -1.5), (84, 0.5), (92, 0.5), (100, -0.5), (108, -0.5), (116, 1), (124, 1), (132, -0.5),
            (138, -1.5), (150, -1.5), (158, 0), (166, 1), (174, 1), (182, -0.5), (190, -0.5), (198, 0.5),
            (215, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 60, step=2)
    for i, x in enumerate(range(16, 57, 4)):
        if i % 2 == 0:
            lv.column_below(line, x, 1.8)
        else:
            lv.column_above(line, x, 1.9)
    lv.checkpoint(71)
    lv.medals(line, 64, 76, step=2)
    lv.add("PowerUpMagnet", "PowerUpMagnet 80", 80, line_y(line, 80))
    lv.medals(line, 83, 128, step=1.5)
    for i, x in enumerate(range(86, 125, 4)):
        if i % 2 == 0:
            lv.column_below(line, x, 1.7)
        else:
            lv.column_above(line, x, 1.8)
    lv.checkpoint(144)
    lv.medals(line, 132, 150, step=2)
    lv.medals(line, 154, 176, step=2, score=20)
    lv.medals(line, 178, 206, step=2, score=30)
    for i, x in enumerate(range(162, 199, 4)):
        if i % 2 == 0:
            lv.column_below(line, x, 1.6)
        else:
            lv.column_above(line, x, 1.8)
    lv.portal(215, 0.5)
    return lv


def level8():
    lv = Level(8, ["Level 8: Treppen — stairs: a gate on every step, up to the top of the fair and down again; a shield",
                   "before the quick descent, two checkpoints. About 210 units."])
    lv.look("Treppen", sky="#FFF8E0", hills="#F4E8C8", town="#FFF4DC", ground="#FFF6E6")
    line = [(0, -3), (5, -1.5), (12, -1.5), (16, 0), (22, 0), (26, 1.5), (32, 1.5), (36, 2.5), (42, 2.5), (46, 1),
            (52, 1), (56, -0.5), (62, -0.5), (66, -1.5), (78, -1.5), (82, 0), (88, 0), (92, 1.5), (98, 1.5),
            (102, 2.5), (108, 2.5), (112, 1), (116, 1), (120, -0.5), (124, -0.5), (128, -1.5), (146, -1.5),
            (150, 0), (156, 0), (160, 1.5), (166, 1.5), (170, 0), (176, 0), (180, 1.5), (186, 1.5), (190, 0),
            (196, 0), (202, 0.5), (210, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 32, step=2)
    lv.gate(line, 19, 1.7, 1.9)
    lv.gate(line, 29, 1.7, 1.9)
    lv.medals(line, 34, 62, step=2, score=20)
    lv.gate(line, 39, 1.6, 1.9)
    lv.gate(line, 49, 1.6, 1.8)
    lv.gate(line, 59, 1.6, 1.8)
    lv.checkpoint(72)
    lv.medals(line, 66, 78, step=2)
    lv.medals(line, 80, 108, step=2)
    lv.gate(line, 85, 1.6, 1.8)
    lv.gate(line, 95, 1.6, 1.8)
    lv.gate(line, 105, 1.6, 1.8)
    lv.add("PowerUpShield", "PowerUpShield 108", 108, line_y(line, 108) - 0.6)
    lv.medals(line, 110, 128, step=2, score=20)
    lv.gate(line, 114, 1.6, 1.7)
    lv.gate(line, 122, 1.6, 1.7)
    lv.checkpoint(138)
    lv.medals(line, 132, 146, step=2)
    lv.medals(line, 148, 198, step=2, score=30)
    lv.gate(line, 153, 1.7, 1.8)
    lv.gate(line, 163, 1.7, 1.8)
    lv.gate(line, 173, 1.7, 1.8)
    lv.gate(line, 183, 1.7, 1.8)
    lv.gate(line, 193, 1.7, 1.8)
    lv.portal(210, 0.5)
    return lv


def level9():
    lv = Level(9, ["Level 9: Tunnel — brick tunnels, gates side by side, with cliffs and a zig-zag between them; a shield",
                   "before the longest tunnel, two checkpoints. About 225 units."])
    lv.look("Tunnel", sky="#E0E8F8", hills="#D4DCF0", town="#E4EAF6", ground="#EEF0F8")
    line = [(0, -3), (5, -1), (12, 0.5), (26, 0.5), (32, -1), (38, -1), (45, 1.5), (52, 1.5), (58, -0.5),
            (72, -0.5), (78, -1.5), (88, -1.5), (94, 0.5), (98, 0.5), (104, -1), (108, -1), (114, 1), (130, 1),
            (136, -0.5), (140, -0.5), (146, -1.5), (158, -1.5), (164, 0.5), (171, 0.5), (177, -0.5), (193, -0.5),
            (199, 1), (203, 1), (209, -0.5), (215, -0.5), (225, 0)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 26, step=2)
    lv.tunnel(line, 16, 22, 1.8, 2.0)
    lv.medals(line, 28, 38, step=2)
    lv.column_above(line, 35, 1.7)
    lv.medals(line, 40, 52, step=2, score=20)
    lv.high_cliff(line, 47, 1.7)
    lv.medals(line, 54, 72, step=2)
    lv.tunnel(line, 60, 68, 1.8, 2.0)
    lv.checkpoint(83)
    lv.medals(line, 76, 88, step=2)
    lv.medals(line, 90, 108, step=2, score=20)
    lv.column_below(line, 96, 1.6)
    lv.column_above(line, 106, 1.7)
    lv.add("PowerUpMagnet", "PowerUpMagnet 110", 110, line_y(line, 110))
    lv.medals(line, 113, 140, step=1.5)
    lv.tunnel(line, 118, 126, 1.7, 1.9)
    lv.column_above(line, 138, 1.7)
    lv.checkpoint(152)
    lv.medals(line, 144, 158, step=2)
    lv.medals(line, 160, 171, step=2, score=20)
    lv.high_cliff(line, 166, 1.7)
    lv.add("PowerUpShield", "PowerUpShield 174", 174, line_y(line, 174))
    lv.medals(line, 176, 193, step=2, score=30)
    lv.tunnel(line, 179, 191, 1.7, 1.9)
    lv.medals(line, 195, 215, step=2, score=30)
    lv.gate(line, 201, 1.6, 1.8)
    lv.column_above(line, 212, 1.7)
    lv.portal(225, 0)
    return lv


def level10():
    lv = Level(10, ["Level 10: Slalom — a slalom: quick zig-zags with a column on every crest and in every dip, drifting",
                    "medals on the flat stretches between them, two checkpoints. About 220 units."])
    lv.look("Slalom", sky="#FFE8F4", hills="#F8DCEC", town="#FFEAF4", ground="#FFF0F6")
    line = ([(0, -3), (5, -1), (8, 0)] + zigzag(12, 4, -0.75, 1.25) + [(66, -1.5), (76, -1.5), (82, 0), (92, 0)]
            + zigzag(96, 4, -0.5, 1.5) + [(150, -1.5), (160, -1.5), (166, 0), (174, 0)]
            + zigzag(178, 3, -0.5, 1.5) + [(218, 0.5), (222, 0.5)])
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 60, step=2)
    for x in range(13, 60, 6):
        if (x - 13) % 12 == 0:
            lv.column_below(line, x, 1.7)
        else:
            lv.column_above(line, x, 1.8)
    lv.checkpoint(71)
    lv.medals(line, 64, 76, step=2)
    lv.medals(line, 84, 92, step=2, score=20, speed=0.6)
    lv.medals(line, 96, 144, step=2, score=20)
    for x in range(97, 144, 6):
        if (x - 97) % 12 == 0:
            lv.column_below(line, x, 1.6)
        else:
            lv.column_above(line, x, 1.7)
    lv.checkpoint(155)
    lv.medals(line, 148, 160, step=2)
    lv.medals(line, 168, 174, step=2, score=30, speed=0.6)
    lv.medals(line, 178, 214, step=2, score=30)
    for x in range(179, 214, 6):
        if (x - 179) % 12 == 0:
            lv.column_below(line, x, 1.5)
        else:
            lv.column_above(line, x, 1.7)
    lv.portal(222, 0.5)
    return lv


def level11():
    lv = Level(11, ["Level 11: Magnetfeld — two magnet runs: long rows of 20- and 30-point medals through gates and a forest of",
                    "columns, 50-point medals past the last gates, two checkpoints. About 235 units."])
    lv.look("Magnetfeld", sky="#F4E8FF", hills="#E8DCF8", town="#F2EAFF", ground="#F6F0FF")
    line = [(0, -3), (5, -1), (12, 0.5), (18, 0.5), (26, -0.5), (34, 1), (42, 1), (50, -0.5), (58, 0.5),
            (64, -1.5), (74, -1.5), (80, 0.5), (86, 0.5), (92, -0.5), (98, -0.5), (104, 1.5), (110, 1.5), (116, 0),
            (122, 0), (130, 1), (138, 1), (146, -0.5), (154, -0.5), (162, 1), (170, 0.5), (176, -1.5), (186, -1.5),
            (192, 0.5), (198, 0.5), (204, -1), (210, -1), (216, 1), (222, 1), (228, 0.5), (235, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 12, step=1.75)
    lv.add("PowerUpMagnet", "PowerUpMagnet 14", 14, line_y(line, 14))
    lv.medals(line, 16, 60, step=1.5, score=20)
    lv.gate(line, 22, 1.7, 1.8)
    lv.column_below(line, 38, 1.6)
    lv.gate(line, 46, 1.7, 1.8)
    lv.column_above(line, 54, 1.7)
    lv.checkpoint(69)
    lv.medals(line, 62, 78, step=2)
    lv.medals(line, 80, 114, step=2, score=20)
    lv.gate(line, 83, 1.6, 1.7)
    lv.gate(line, 95, 1.6, 1.7)
    lv.gate(line, 107, 1.6, 1.7)
    lv.add("PowerUpMagnet", "PowerUpMagnet 117", 117, line_y(line, 117))
    lv.medals(line, 120, 170, step=1.5, score=30)
    for i, x in enumerate(range(124, 169, 4)):
        if i % 2 == 0:
            lv.column_below(line, x, 1.6)
        else:
            lv.column_above(line, x, 1.7)
    lv.checkpoint(181)
    lv.medals(line, 174, 188, step=2)
    lv.medals(line, 190, 210, step=2, score=30)
    lv.gate(line, 195, 1.6, 1.7)
    lv.gate(line, 207, 1.5, 1.7)
    lv.medals(line, 212, 228, step=2, score=50)
    lv.gate(line, 219, 1.5, 1.7)
    lv.portal(235, 0.5)
    return lv


def level12():
    lv = Level(12, ["Level 12: Schlucht — a canyon: tall cliffs to climb over, later with bricks hanging over them, and brick",
                    "roofs to dive under, then tunnels; a shield before the long one, two checkpoints. About 230 units."])
    lv.look("Schlucht", sky="#FFD8B0", hills="#F0C8A0", town="#F8D8C0", ground="#FFE8D0")
    line = [(0, -3), (5, -1), (12, 1), (20, 1), (26, -1.5), (38, -1.5), (45, 1.5), (52, 1.5), (58, -1), (64, -1),
            (70, 1.5), (76, 1.5), (82, -1.5), (94, -1.5), (101, 1.5), (108, 1.5), (114, -1.5), (128, -1.5),
            (134, 1.5), (140, 1.5), (146, -1.5), (166, -1.5), (172, 1), (178, 1), (184, -1), (190, -1), (196, 1.5),
            (202, 1.5), (208, -1.2), (218, -1.2), (224, 0.5), (230, 0.5)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 20, step=2)
    lv.high_cliff(line, 14, 1.7)
    lv.medals(line, 22, 38, step=2)
    lv.ground(26, 3)
    lv.ceiling(line, 29, 35, 1.7)
    lv.medals(line, 40, 52, step=2, score=20)
    lv.high_cliff(line, 47, 1.6)
    lv.medals(line, 54, 64, step=2)
    lv.column_above(line, 61, 1.6)
    lv.medals(line, 66, 76, step=2, score=20)
    lv.high_cliff(line, 71, 1.6)
    lv.checkpoint(88)
    lv.medals(line, 80, 94, step=2)
    lv.medals(line, 96, 108, step=2, score=20)
    lv.high_cliff(line, 103, 1.6)
    lv.column_above(line, 104, 1.8)
    lv.add("PowerUpShield", "PowerUpShield 110", 110, line_y(line, 110))
    lv.medals(line, 112, 128, step=2, score=30)
    lv.tunnel(line, 116, 126, 1.7, 1.5)
    lv.medals(line, 130, 140, step=2, score=30)
    lv.high_cliff(line, 135, 1.5)
    lv.column_above(line, 136, 1.7)
    lv.ground(144, 2)
    lv.medals(line, 142, 152, step=2)
    lv.ceiling(line, 148, 150, 1.5)
    lv.checkpoint(160)
    lv.medals(line, 156, 166, step=2)
    lv.medals(line, 168, 202, step=2, score=30)
    lv.high_cliff(line, 174, 1.5)
    lv.column_above(line, 175, 1.7)
    lv.gate(line, 187, 1.6, 1.6)
    lv.high_cliff(line, 198, 1.5)
    lv.column_above(line, 199, 1.7)
    lv.medals(line, 204, 222, step=2, score=50)
    lv.tunnel(line, 210, 216, 1.6, 1.5)
    lv.portal(230, 0.5)
    return lv


def level13():
    lv = Level(13, ["Level 13: Stufen — narrow gates, one on every step of a restless line; a shield before the narrowest",
                    "ones, 50-point medals at the end, two checkpoints. About 240 units."])
    lv.look("Stufen", sky="#D8E4FF", hills="#C8D4F0", town="#D8E0F8", ground="#E8ECFF")
    steps1, gates1 = steps(8, [0.5, -0.5, 1.5, 0, 1, -1])
    steps2, gates2 = steps(84, [0.5, 2, 0, 1.5, -0.5, 1])
    steps3, gates3 = steps(164, [0, 1.5, -0.5, 1, 0, 1.5])
    line = ([(0, -3), (5, -1)] + steps1 + [(70, -1.5), (80, -1.5)] + steps2 + [(146, -1.5), (158, -1.5)]
            + steps3 + [(226, 0.5), (240, 0.5)])
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 64, step=2, score=20)
    for x in gates1:
        lv.gate(line, x, 1.6, 1.7)
    lv.checkpoint(75)
    lv.medals(line, 68, 82, step=2)
    lv.medals(line, 84, 140, step=2, score=30)
    for x in gates2:
        lv.gate(line, x, 1.5, 1.7)
    lv.checkpoint(152)
    lv.medals(line, 144, 158, step=2)
    lv.add("PowerUpShield", "PowerUpShield 161", 161, line_y(line, 161))
    lv.medals(line, 164, 220, step=2, score=30)
    for x in gates3:
        lv.gate(line, x, 1.5, 1.6)
    lv.medals(line, 222, 232, step=2, score=50, speed=0.6)
    lv.portal(240, 0.5)
    return lv


def level14():
    lv = Level(14, ["Level 14: Kurven — bending tunnels up and down the ramps, with gates and columns between them; a magnet",
                    "for the long S-bend, a shield before the steepest tunnel, two checkpoints. About 235 units."])
    lv.look("Kurven", sky="#FFC8A8", hills="#E8B098", town="#F0C0B0", ground="#FFD8C8")
    line = [(0, -3), (5, -1), (12, 0), (30, 2), (34, 2), (42, -0.5), (48, -0.5), (54, 1), (60, 1), (66, -1.5),
            (76, -1.5), (80, 0), (96, -1), (100, -1), (106, 1), (112, 1), (118, -0.5), (124, -0.5), (128, 0),
            (136, 1), (144, 1), (152, 0), (160, 0), (166, -1.5), (176, -1.5), (184, 0), (200, 2), (206, 2),
            (212, 0.5), (218, 0.5), (224, 0), (235, 0)]
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 34, step=2)
    lv.tunnel(line, 14, 28, 1.7, 1.9)
    lv.medals(line, 36, 60, step=2, score=20)
    lv.gate(line, 45, 1.5, 1.7)
    lv.column_below(line, 57, 1.5)
    lv.checkpoint(71)
    lv.medals(line, 64, 78, step=2)
    lv.medals(line, 80, 112, step=2, score=20)
    lv.tunnel(line, 82, 94, 1.7, 1.9)
    lv.column_below(line, 109, 1.5)
    lv.medals(line, 114, 124, step=2)
    lv.column_above(line, 121, 1.6)
    lv.add("PowerUpMagnet", "PowerUpMagnet 126", 126, line_y(line, 126))
    lv.medals(line, 128, 162, step=1.5, score=30)
    lv.tunnel(line, 130, 158, 1.7, 1.9)
    lv.checkpoint(171)
    lv.medals(line, 164, 178, step=2)
    lv.add("PowerUpShield", "PowerUpShield 180", 180, line_y(line, 180))
    lv.medals(line, 182, 206, step=2, score=30)
    lv.tunnel(line, 186, 198, 1.6, 1.8)
    lv.medals(line, 208, 226, step=2, score=50)
    lv.gate(line, 215, 1.5, 1.6)
    lv.portal(235, 0)
    return lv


def level15():
    lv = Level(15, ["Level 15: Finale — the grand finale: a slalom, cliffs and a roof, a tunnel, a forest and the narrowest",
                    "gates of all behind a shield, 50-point medals to the portal, three checkpoints. About 245 units."])
    lv.look("Finale", sky="#9EA8E0", hills="#8A94CC", town="#A8B0DC", ground="#C8CCF0")
    steps4, gates4 = steps(198, [0.5, -0.5, 1, 0])
    line = ([(0, -3), (5, -1), (8, 0)] + zigzag(12, 3, -0.5, 1.5)
            + [(54, -1.5), (64, -1.5), (71, 1.5), (77, 1.5), (83, -1.5), (93, -1.5), (99, 1), (105, 1), (111, -1.5),
               (121, -1.5), (128, 0), (140, 1.5), (144, 1.5), (150, 0), (156, 0), (162, 1), (170, 1), (176, -0.5),
               (182, -1.5), (192, -1.5)]
            + steps4 + [(238, 0.5), (245, 0.5)])
    lv.ground(-18, 6)  # reaches past the left edge of a wide window, which sees 13 units behind the start
    lv.medals(line, 5, 48, step=2, score=20)
    for x in range(19, 48, 6):
        if (x - 13) % 12 == 0:
            lv.column_below(line, x, 1.5)
        else:
            lv.column_above(line, x, 1.6)
    lv.checkpoint(59)
    lv.medals(line, 52, 64, step=2)
    lv.medals(line, 66, 78, step=2, score=30)
    lv.high_cliff(line, 72, 1.5)
    lv.ground(81, 3)
    lv.medals(line, 80, 94, step=2, score=30)
    lv.ceiling(line, 85, 91, 1.6)
    lv.medals(line, 96, 106, step=2, score=30)
    lv.gate(line, 102, 1.5, 1.6)
    lv.checkpoint(116)
    lv.medals(line, 108, 121, step=2)
    lv.add("PowerUpMagnet", "PowerUpMagnet 124", 124, line_y(line, 124))
    lv.medals(line, 126, 176, step=1.5, score=30)
    lv.tunnel(line, 130, 138, 1.7, 1.8)
    lv.gate(line, 153, 1.5, 1.6)
    for i, x in enumerate(range(160, 177, 4)):
        if i % 2 == 0:
            lv.column_below(line, x, 1.5)
        else:
            lv.column_above(line, x, 1.6)
    lv.checkpoint(187)
    lv.medals(line, 178, 192, step=2)
    lv.add("PowerUpShield", "PowerUpShield 195", 195, line_y(line, 195))
    lv.medals(line, 198, 234, step=2, score=50)
    # The last step stays open: the way into the portal is clear of bricks under the lid.
    for x in gates4[:-1]:
        lv.gate(line, x, 1.45, 1.55)
    lv.portal(237, 0.5)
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
            lv.objects.append(c)
    lv.portal(end["position"][0] + (times - 1) * length, end["position"][1])
    return lv


if __name__ == "__main__":
    import sys
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets")
    if len(sys.argv) > 1:
        # generate.py --repeat LEVEL TIMES FILE: a long benchmark level, written to FILE only
        if len(sys.argv) != 5 or sys.argv[1] != "--repeat":
            sys.exit("usage: generate.py [--repeat LEVEL TIMES FILE]")
        nr, times, out = int(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
        base = globals()[f"level{nr}"]()
        portal_x = [o for o in base.objects if o.get("prefab") == "prefabs/FinishPortal.json"][0]["position"][0]
        lv = repeated(base, times, portal_x + 5)
        lv.write_to(out)
        print(f"{out}: {len(lv.objects)} objects")
        sys.exit(0)
    levels = (level1(), level2(), level3(), level4(), level5(), level6(), level7(), level8(), level9(), level10(),
              level11(), level12(), level13(), level14(), level15())
    for lv in levels:
        lv.write(root)
        print(f"Level{lv.nr}.json: {len(lv.objects)} objects")
