#!/usr/bin/env python3
"""Writes the robot templates under assets/Robots (and the voxel material they share).

Run from the repository root: python3 tools/RobotTemplates/generate.py [--out DIR]
(--out writes the documents under DIR instead of assets/, for checking that the committed ones are current.)
The rigs are data; this script keeps the robot templates, and the level templates and tables that place them, consistent (sizes follow the VOX models in assets/Vox,
which are built for 0.05-unit voxels with the part's front toward -z). Robot space: +y up, front +z, root on the
floor. The output depends only on this file.
"""
import json, math, os, struct

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), '..', '..'))
ASSETS = os.path.join(ROOT, 'assets')
OUT = ASSETS  # where the documents are written; the VOX models are always read from ASSETS
S = 0.05  # voxel edge in world units

# Each side keeps its colliders on its own layer and its hit detectors look only at the other side's, so that a
# striking piece, which starts inside its own fist, never fills its hit buffer with its own robot's chunks.
# The player's robots live on "Default" (voxel chunks stay there), the enemies' on "Robot" (chunks put there by
# ignoreWallAndVoxel). Set per robot by robot().
SIDE = {'layer': 'Robot', 'targets': ['Default']}

# Chunk edge in voxels. Larger chunks than the component's default (6) mean fewer, larger boxes: the physics world
# resolves every collider and queries every trigger box each step, so the box count sets the cost of a fight.
CHUNK = 10


def vox_size(name):
    data = open(os.path.join(ASSETS, 'Vox', name + '.vox'), 'rb').read()
    i = data.find(b'SIZE')
    return struct.unpack('<3i', data[i + 12:i + 24])


def rot(v, e):
    """Engine Euler order: z first, then x, then y; left-handed (positive y turns +z toward +x)."""
    x, y, z = v
    ax, ay, az = (math.radians(a) for a in e)
    x, y = x * math.cos(az) - y * math.sin(az), x * math.sin(az) + y * math.cos(az)
    y, z = y * math.cos(ax) - z * math.sin(ax), y * math.sin(ax) + z * math.cos(ax)
    x, z = x * math.cos(ay) + z * math.sin(ay), -x * math.sin(ay) + z * math.cos(ay)
    return (x, y, z)


def r(v):
    return [round(c, 4) + 0.0 for c in v]


def voxel_body(name, model, anchor, euler=(0, 0, 0), scale=S, position=(0, 0, 0), extra=None, children=None):
    """A voxel body whose model point `anchor` (fractions of the model's box) sits at the body's origin."""
    sx, sy, sz = vox_size(model)
    local = (anchor[0] * sx * scale, anchor[1] * sy * scale, anchor[2] * sz * scale)
    p = rot(local, euler)
    node = {
        'name': name, 'layer': SIDE['layer'], 'position': r(position),
        'components': [dict({'type': 'VoxelGenerator', '_voxDataJson': 'vox:Vox/' + model,
                             '_voxelMaterial': 'material:Materials/Voxel', '_voxelParent': '@' + name + '/Grid',
                             'ignoreWallAndVoxel': SIDE['layer'] == 'Robot', 'chunkSize': CHUNK}, **(extra or {}))],
        'children': [{'name': 'Grid', 'layer': SIDE['layer'], 'position': r((-p[0], -p[1], -p[2])), 'rotation': list(euler),
                      'scale': scale}] + (children or []),
    }
    return node


def joint(name, position=(0, 0, 0), euler=(0, 0, 0), children=None, solid=None):
    """A turning piece of an arm: a kinematic body (so its voxel chunks move without rebuilding the robot's body)."""
    comps = [{'type': 'Rigidbody', 'isKinematic': True, 'useGravity': False, 'mass': 1}]
    kids = list(children or [])
    if solid:
        kids.append({'name': 'Shell', 'layer': 'Part', 'position': r(solid[0]),
                     'components': [{'type': 'BoxCollider', 'size': r(solid[1])}]})
    return {'name': name, 'layer': SIDE['layer'], 'position': r(position), 'rotation': list(euler), 'components': comps,
            'children': kids}


def detector(name, position, shape='Sphere', radius=0.15, length=0.3, axis=(0, 0, 1)):
    comp = {'type': 'PunchHitDetector', '_shape': shape, '_castRadius': radius, '_hitLayers': list(SIDE['targets'])}
    if shape in ('Capsule', 'Cylinder', 'Cone'):
        comp['_shapeLength'] = length
        comp['_shapeAxis'] = list(axis)
    return {'name': name, 'layer': SIDE['layer'], 'position': r(position), 'components': [comp]}


def hanging_arm(colour, fist_model='fist', forearm2=False):
    """Shoulder → upper arm → elbow → lower arm (→ wrist) → fist, hanging along -y at angle 0, turning about x."""
    fist = voxel_body('Fist', fist_model + '_' + colour, (0.5, 1.0, 0.5), position=(0, -0.02, 0))
    strike = detector('Strike', (0, -0.38, 0), radius=0.16)
    if forearm2:
        wrist = joint('Wrist', (0, -0.6, 0), children=[fist, strike], solid=((0, -0.2, 0), (0.5, 0.4, 0.45)))
        lower_kids = [voxel_body('Lower', 'arm_lower_' + colour, (0.5, 1.0, 0.5)), wrist]
    else:
        fist['position'] = [0, -0.6, 0]
        strike['position'] = r((0, -0.98, 0))
        lower_kids = [voxel_body('Lower', 'arm_lower_' + colour, (0.5, 1.0, 0.5)), fist, strike]
    elbow = joint('Elbow', (0, -0.55, 0), children=lower_kids, solid=((0, -0.5, 0), (0.3, 1.0, 0.3)))
    shoulder = joint('Shoulder', children=[voxel_body('Upper', 'arm_upper_' + colour, (0.5, 1.0, 0.5)), elbow],
                     solid=((0, -0.27, 0), (0.3, 0.55, 0.3)))
    return shoulder


def hammer_arm(colour):
    head = voxel_body('HammerHead', 'hammer_head_' + colour, (0.5, 0.5, 0.5), euler=(0, 90, 0), position=(0, -0.9, 0))
    strike = detector('Strike', (0, -0.9, 0), radius=0.26)
    elbow = joint('Elbow', (0, -0.55, 0), children=[voxel_body('Lower', 'arm_lower_' + colour, (0.5, 1.0, 0.5)), head, strike],
                  solid=((0, -0.55, 0), (0.3, 1.1, 0.3)))
    return joint('Shoulder', children=[voxel_body('Upper', 'arm_upper_' + colour, (0.5, 1.0, 0.5)), elbow],
                 solid=((0, -0.27, 0), (0.3, 0.55, 0.3)))


def scissor_arm(colour):
    """Shoulder → upper arm → wrist → blade, pointing forward (+z) at angle 0, turning about y."""
    blade_scale = 0.035
    blade = voxel_body('Blade', 'blade_' + colour, (0.5, 0.0, 0.5), euler=(90, 0, 0), scale=blade_scale)
    blade_len = vox_size('blade_' + colour)[1] * blade_scale
    strike = detector('Strike', (0, 0, blade_len * 0.55), shape='Capsule', radius=0.12, length=blade_len * 0.9)
    wrist = joint('Wrist', (0, 0, 0.5), children=[blade, strike], solid=((0, 0, blade_len / 2), (0.2, 0.15, blade_len)))
    upper = voxel_body('Upper', 'arm_upper_' + colour, (0.5, 0.0, 0.5), euler=(90, 0, 0))
    return joint('Shoulder', children=[upper, wrist], solid=((0, 0, 0.27), (0.3, 0.3, 0.55)))


# The strike each arm kind makes (right arm, left arm): two variants per robot so a pair of arms does not repeat.
STRIKE_SOUND = {'PunchArm': ('punch_1', 'punch_2'), 'TwoStepPunchArm': ('punch_3', 'punch_4'),
                'HammerArm': ('swing_heavy_1', 'swing_heavy_2'), 'ScissorArm': ('blade_swish_1', 'scissor_snip_1')}


def arm_part(kind, name, side, colour):
    """One attack part: the part behaviour on the arm root, its joints below, break detachers for both segments."""
    x = 1 if side == 'R' else -1
    if kind == 'PunchArm':
        chain = hanging_arm(colour)
        comp = {'type': 'PunchArm', 'hitDetector': '@{p}/Shoulder/Elbow/Strike#PunchHitDetector',
                'arm': {'target': '@{p}/Shoulder', 'axis': 'X'}, 'forearm': {'target': '@{p}/Shoulder/Elbow', 'axis': 'X'},
                'armAimAngle': 15, 'armRetractAngle': -20, 'armPunchAngle': -108 if side == 'R' else -92,
                'forearmRetractAngle': -100, 'forearmPunchAngle': 0}  # the right fist rises to the head, the left one hits the body
        lower, lower_target = 'Shoulder/Elbow/Lower', 'Shoulder/Elbow'
    elif kind == 'TwoStepPunchArm':
        chain = hanging_arm(colour, forearm2=True)
        comp = {'type': 'TwoStepPunchArm', 'hitDetector': '@{p}/Shoulder/Elbow/Wrist/Strike#PunchHitDetector',
                'arm': {'target': '@{p}/Shoulder', 'axis': 'X'}, 'forearm1': {'target': '@{p}/Shoulder/Elbow', 'axis': 'X'},
                'forearm2': {'target': '@{p}/Shoulder/Elbow/Wrist', 'axis': 'X'},
                'armAimAngle': 15, 'armRetractAngle': -20, 'armPunchAngle': -104,
                'forearm1RetractAngle': -100, 'forearm1PunchAngle': 0, 'forearm2RetractAngle': 70, 'forearm2PunchAngle': 0}
        lower, lower_target = 'Shoulder/Elbow/Lower', 'Shoulder/Elbow'
    elif kind == 'HammerArm':
        chain = hammer_arm(colour)
        comp = {'type': 'HammerArm', 'hitDetector': '@{p}/Shoulder/Elbow/Strike#PunchHitDetector',
                'arm1': {'target': '@{p}/Shoulder', 'axis': 'X'}, 'arm2': {'target': '@{p}/Shoulder/Elbow', 'axis': 'X'},
                '_arm1AimAngle': 135, '_arm1RetractAngle': 160, '_arm1PunchAngle': 258,
                '_arm2RetractAngle': -20, '_arm2PunchAngle': 10}
        lower, lower_target = 'Shoulder/Elbow/Lower', 'Shoulder/Elbow'
    elif kind == 'ScissorArm':
        chain = scissor_arm(colour)
        comp = {'type': 'ScissorArm', 'hitDetector': '@{p}/Shoulder/Wrist/Strike#PunchHitDetector',
                '_segments': [{'arm': {'target': '@{p}/Shoulder', 'axis': 'Y'}, 'forearm': {'target': '@{p}/Shoulder/Wrist', 'axis': 'Y'}}],
                '_arm1AimAngle': 95 * x, '_arm1RetractAngle': 65 * x, '_arm1PunchAngle': -12 * x,
                '_armRetractAngle': 0, '_armPunchAngle': 0,
                '_forearmRetractAngle': 0, '_forearmPunchAngle': -35 * x, '_staggerDelay': 0.02}
        lower, lower_target = 'Shoulder/Upper', 'Shoulder/Wrist'
    else:
        raise ValueError(kind)
    comp['attackSE'] = 'clip:Sounds/' + STRIKE_SOUND[kind][0 if side == 'R' else 1]
    comp['jointSpringSE'] = 'clip:Sounds/' + ('servo_whir_2' if kind == 'ScissorArm' else 'joint_spring_' + ('1' if side == 'R' else '2'))
    if kind != 'ScissorArm':
        chain['rotation'] = [0, -18 * x, 0]  # the swing plane turned inward, so the strike lands on the body
    return {'name': name, 'layer': SIDE['layer'], 'components': [comp],
            'children': [chain], '_detach': [(lower, lower_target), ('Shoulder/Upper', 'Shoulder')], '_kind': kind}


def robot(name, colour, arms, enemy, torso='torso_heavy', head='head_round', shield=False, casters=False, scale=1.0,
          head_break=None, ai=None, hit_sound='robot_hit_1', crunch='voxel_crunch_1'):
    SIDE['layer'] = 'Robot' if enemy else 'Default'
    SIDE['targets'] = ['Default'] if enemy else ['Robot']
    tw, th, td = (c * S for c in vox_size(torso + '_' + colour))
    body_y = 1.0
    body = {'name': 'Body', 'layer': SIDE['layer'], 'position': [0, body_y, 0], 'components': [
        {'type': 'Rigidbody', 'mass': 40, 'drag': 1.5, 'angularDrag': 4},
        {'type': 'PidSphere', 'gains': {'P': 3200, 'I': 1600, 'D': 450}, 'targets': ['@FootAnchor/TrackFrame/Tracking']},
        {'type': 'UprightStabilizer'},
        {'type': 'BoxCollider', 'size': r((tw, th, td))}],
        'children': [voxel_body('Torso', torso + '_' + colour, (0.5, 0.5, 0.5), euler=(0, 180, 0)),
                     voxel_body('Head', head + '_' + colour, (0.5, 0.0, 0.5), euler=(0, 180, 0), position=(0, th / 2 + 0.02, 0))]
                    + ([] if casters else [  # legs down to the feet (a castor robot rolls on its wheels instead)
                        voxel_body('Leg' + side, 'arm_upper_' + colour, (0.5, 1.0, 0.5), position=(x, -th / 2 + 0.02, 0.05))
                        for side, x in (('L', -0.25), ('R', 0.25))])}
    parts = []
    for kind, side in arms:
        part = arm_part(kind, 'Arm' + side, side, colour)
        x = (tw / 2 + 0.17) * (1 if side == 'R' else -1)
        part['position'] = r((x, th / 2 - 0.12, 0.05))
        parts.append(part)
        body['children'].append(part)
    if shield:
        sw, sh, sd = (c * S for c in vox_size('shield_' + colour))
        guard = voxel_body('Shield', 'shield_' + colour, (0.5, 0.5, 0.5), euler=(0, 180, 0), position=(-tw / 2 + 0.05, 0.05, td / 2 + 0.25))
        guard['components'] += [
            {'type': 'AttackBlocker'},
            {'type': 'BoxCollider', 'isTrigger': True, 'size': r((sw + 0.1, sh + 0.1, sd + 0.3))},
            {'type': 'AttackBlockerPusher', '_pushStrength': 30, '_pushLayers': list(SIDE['targets'])}]
        body['children'].append(guard)
    wheels = []
    if casters:
        for i, x in enumerate((-0.3, 0.3)):
            wheel = voxel_body('Wheel', 'wheel_' + colour, (0.5, 0.5, 0.5), scale=0.025, position=(0, -0.1, 0))
            pivot = {'name': 'Pivot', 'layer': SIDE['layer'], 'components': [{'type': 'Rigidbody', 'isKinematic': True, 'useGravity': False}],
                     'children': [wheel]}
            wheels.append({'name': 'Caster' + str(i), 'layer': SIDE['layer'], 'position': r((x, -th / 2 - 0.2, -td / 2 + 0.05)),
                           'components': [{'type': 'CasterWheel', '_pivot': '@Body/Caster{}/Pivot'.format(i),
                                           '_wheel': '@Body/Caster{}/Pivot/Wheel'.format(i), '_wheelRadius': 0.175}],
                           'children': [pivot]})
        body['children'] += wheels

    feet = []
    for side, x in (('L', -0.25), ('R', 0.25)):
        foot = voxel_body('Foot' + side, 'foot_' + colour, (0.5, 0.0, 0.5), euler=(0, 180, 0), position=(x, 0.06, 0.05))
        fw, fh, fd = (c * S for c in vox_size('foot_' + colour))
        foot['components'] += [
            {'type': 'Rigidbody', 'mass': 6},
            {'type': 'BoxCollider', 'center': r((0, fh / 2, 0)), 'size': r((fw, fh, fd))},
            {'type': 'FixedJoint', 'connectedBody': '@Body#Rigidbody'}]
        feet.append(foot)

    root = {'name': name, 'layer': SIDE['layer'], 'components': [], 'children': [
        {'name': 'FootAnchor', 'children': [
            {'name': 'TrackFrame', 'position': [0, body_y, 0], 'rotation': [90, 0, 0], 'children': [{'name': 'Tracking'}]}]},
        body] + feet}
    # references: arm parts and detachers
    detachers = []
    for part in parts:
        p = 'Body/' + part['name']
        comp = part['components'][0]
        for k, v in list(comp.items()):
            comp[k] = json.loads(json.dumps(v).replace('{p}', p))
        for watched, target in part.pop('_detach'):
            detachers.append({'type': 'VoxelBreakDetacher', '_watchedGenerator': '@' + p + '/' + watched + '#VoxelGenerator',
                              '_targetTransform': '@' + p + '/' + target, '_mass': 1})
        part.pop('_kind')
        part['components'] += detachers[-2:]
    # voxel parents are paths from the root
    fix_voxel_parents(root, '')
    robot_comp = {
        'type': 'Robot', '_pidSphere': '@Body#PidSphere', '_trackingSphere': '@FootAnchor/TrackFrame/Tracking',
        '_head': '@Body/Head', '_footAnchor': '@FootAnchor', '_foots': ['@FootL#FixedJoint', '@FootR#FixedJoint'],
        '_casterWheels': ['@Body/Caster0#CasterWheel', '@Body/Caster1#CasterWheel'] if casters else [],
        '_attackLoopType': 'Order', '_attackParts': ['@Body/' + p['name'] + '#' + p['components'][0]['type'] for p in parts],
        '_bodyVoxelGenerators': ['@Body/Torso#VoxelGenerator'], '_headVoxelGenerator': '@Body/Head#VoxelGenerator',
        '_footSlideXEnabled': True, '_footSlideZEnabled': True, '_slideBlockLayers': ['Default', 'Robot', 'Wall'],
        '_slideBlockCapsuleRadius': 0.45, '_slideBlockCapsuleHeight': 1.6, '_slideBlockCapsuleCenter': [0, 1.0, 0],
        '_voxelDestroyInnerRadius': HOLE_RADII[enemy][0], '_voxelDestroyOuterRadius': HOLE_RADII[enemy][1],
        '_hitSound': 'clip:Sounds/' + hit_sound, '_hitBlockSound': 'clip:Sounds/' + crunch}
    root['components'].append(robot_comp)
    if enemy:
        root['components'].append(dict({'type': 'EnemyAI', '_robot': '@#Robot', '_feintProbability': 0.25,
                                        '_minChargeTime': 0.3, '_maxChargeTime': 0.6,
                                        '_minPreIntervalTime': 0.1, '_maxPreIntervalTime': 0.3,
                                        '_minAttackCooldown': 0.8, '_maxAttackCooldown': 1.6,
                                        # close enough to the player that both sides' strikes reach the other's head
                                        '_moveRangeMin': list(ENEMY_RANGE_MIN), '_moveRangeMax': list(ENEMY_RANGE_MAX)}, **(ai or {})))
        robot_comp['_moveRangeMin'] = list(ENEMY_RANGE_MIN)
        robot_comp['_moveRangeMax'] = list(ENEMY_RANGE_MAX)
        # An enemy wanders about its mark but never slides its feet away along z: a slide only ever ran backwards
        # (the range ended at 0 in front), so over a long fight enemies drifted out of the player's reach.
        robot_comp['_footSlideZEnabled'] = False
    else:
        robot_comp['_moveRangeMin'] = list(PLAYER_RANGE_MIN)
        robot_comp['_moveRangeMax'] = list(PLAYER_RANGE_MAX)
    # The head breaks (the robot dies) once its health fraction falls below this: 0.8 means after a fifth of its
    # voxels are gone, which a fight reaches in well under a minute; tougher heads (the big ones) have lower values.
    # The player's head lasts longer (two fifths of its voxels) and loses smaller holes, so that a level is lost by being
    # outfought, not by one unlucky hammer blow.
    if head_break is None:
        head_break = 0.8 if enemy else 0.6
    find(root, 'Body/Head')['components'][0]['breakVoxelRate'] = head_break
    if scale != 1.0:
        root['scale'] = scale
    return root


def find(node, path):
    for part in path.split('/'):
        node = next(c for c in node['children'] if c['name'] == part)
    return node


def fix_voxel_parents(node, path):
    here = path + ('/' if path else '') + node['name'] if path is not None else node['name']
    for comp in node.get('components', []):
        if comp.get('type') == 'VoxelGenerator':
            comp['_voxelParent'] = '@' + here.split('/', 1)[1] + '/Grid' if '/' in here else '@Grid'
    for child in node.get('children', []):
        fix_voxel_parents(child, here)


def write(rel, obj, comment):
    path = os.path.join(OUT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    text = '// ' + comment + '\n// Written by tools/RobotTemplates/generate.py; edit the script, not this file.\n' + json.dumps(obj, indent=1) + '\n'
    open(path, 'w').write(text)


# Movement ranges (drag offset, units; y is forward). Robots may step forward of their marks as well as back: the
# player to close on a retreating enemy, the enemies to press the player. Levels push the enemies' forward reach up
# along the ladder (see TIERS).
# Inner and outer radius (units) of the hole a strike leaves in a robot, by side (True: enemies); enemies lose bigger ones.
HOLE_RADII = {True: (0.3, 0.34), False: (0.2, 0.23)}

PLAYER_RANGE_MIN, PLAYER_RANGE_MAX = (-2.0, -1.2), (2.0, 0.5)
ENEMY_RANGE_MIN, ENEMY_RANGE_MAX = (-1.2, -0.3), (1.2, 0.15)


def tier(n):
    """Tuning of level n (1-16): how far the enemies step forward of their marks (rising along the ladder), a factor
    on their templates' rests between strikes, how soon the player's head breaks, and the per-level extras."""
    t = {'forward': round(0.1 + 0.35 * (n - 1) / 15.0, 3), 'enemy_head': None, 'enemy_scale': None, 'player_hole': 1.0, 'enemy_hole': 1.0}
    t.update(LEVEL_TUNING[n])
    return t


# Per-level tuning, balanced with `moltgrip simulate --runs 40`: the scripted player's win rate falls from about 95 % on
# level 1 to about 50 % on the boss stages, and every level is lost in some runs.
#   cooldown     factor on the enemies' rests between strikes (lower: they strike more often)
#   player_head  the player's head breaks (the level is lost) once its health fraction falls below this
#   enemy_head   the same for enemies, by template (so a boss and its guards differ); None keeps the template's
#   player_hole, enemy_hole  factors on the size of the holes a strike leaves in that side's robots
#   enemy_scale  the enemies' size, in place of the template's
# A higher player_head is not always harder by the same step: heads lose voxels a strike at a time, so the rate only
# counts where it moves the strike that breaks the head.
LEVEL_TUNING = {
    1: {'cooldown': 0.7, 'player_head': 0.85, 'player_hole': 1.4, 'enemy_hole': 0.76},  # short, but the slow puncher can win
    2: {'cooldown': 0.8, 'player_head': 0.73},
    3: {'cooldown': 0.8, 'player_head': 0.83, 'player_hole': 1.25},
    4: {'cooldown': 0.52, 'player_head': 0.91},
    5: {'cooldown': 0.7, 'player_head': 0.86, 'player_hole': 1.1},
    6: {'cooldown': 0.8, 'player_head': 0.83, 'forward': 0.6, 'enemy_head': {'ShieldBot': 0.95}, 'enemy_hole': 1.2},  # the shield steps in close, or the fight outlasts the cap
    7: {'cooldown': 0.8, 'player_head': 0.79, 'enemy_hole': 0.6},  # hammer against hammer: smaller holes, or one blow ends it
    8: {'cooldown': 0.68, 'player_head': 0.89},
    9: {'cooldown': 1.1, 'player_head': 0.6},
    10: {'cooldown': 0.45, 'player_head': 0.89, 'forward': 0.45},
    11: {'cooldown': 0.65, 'player_head': 0.88, 'forward': 0.45, 'enemy_scale': 1.05, 'enemy_head': {'ScissorBot_Red': 0.6}},
    12: {'cooldown': 0.79, 'player_head': 0.76},
    13: {'cooldown': 1.0, 'player_head': 0.84, 'forward': 0.6, 'enemy_head': {'ShieldBot': 0.9, 'ShieldBot_Yellow': 0.9}, 'enemy_hole': 1.45, 'enemy_scale': 0.9},  # the shields step in close and stand smaller, or the fight outlasts the cap
    14: {'cooldown': 0.6, 'player_head': 0.8},
    15: {'cooldown': 0.65, 'player_head': 0.72},
    16: {'cooldown': 0.75, 'player_head': 0.75},
}


# Enemy robots: (name, colour, arms, options, comment). The first five are the base kinds; the rest are variants
# of colour, size and temper that the levels mix (a size is a uniform scale of the whole robot).
ENEMIES = [
    ('HammerBot', 'red', [('HammerArm', 'R')], {'torso': 'torso_heavy', 'head': 'head_box', 'hit_sound': 'hammer_thud_1'}, 'Enemy: one overhead hammer.'),
    ('ScissorBot', 'green', [('ScissorArm', 'R'), ('ScissorArm', 'L')], {'torso': 'torso_slim', 'head': 'head_visor', 'hit_sound': 'robot_hit_2'}, 'Enemy: two blades that snap shut in front.'),
    ('TwoStepBot', 'yellow', [('TwoStepPunchArm', 'R')], {'torso': 'torso_slim', 'head': 'head_round', 'casters': True, 'hit_sound': 'robot_hit_3'}, 'Enemy: a two-step punch, on castors.'),
    ('ShieldBot', 'red', [('PunchArm', 'R')], {'torso': 'torso_heavy', 'head': 'head_visor', 'shield': True, 'hit_sound': 'metal_clang_1'}, 'Enemy: a punch behind a shield that blocks strikes.'),
    ('BrawlerBot', 'yellow', [('PunchArm', 'R'), ('PunchArm', 'L')], {'torso': 'torso_heavy', 'head': 'head_box', 'hit_sound': 'robot_hit_4', 'crunch': 'voxel_crunch_2'}, 'Enemy: two punching arms, like the player\'s.'),
    ('PunchBot_Green', 'green', [('PunchArm', 'R')], {'torso': 'torso_slim', 'head': 'head_round', 'scale': 0.85, 'head_break': 0.75, 'hit_sound': 'robot_hit_1',
                                                      'ai': {'_minAttackCooldown': 1.4, '_maxAttackCooldown': 2.4}}, 'Enemy: a small, slow one-armed puncher (the first opponent).'),
    ('HammerBot_Yellow', 'yellow', [('HammerArm', 'R')], {'torso': 'torso_slim', 'head': 'head_round', 'scale': 0.85, 'hit_sound': 'hammer_thud_2',
                                                          'ai': {'_minMoveSpeed': 2.6, '_maxMoveSpeed': 3.2}}, 'Enemy: a small, quick hammer.'),
    ('ScissorBot_Red', 'red', [('ScissorArm', 'R'), ('ScissorArm', 'L')], {'torso': 'torso_heavy', 'head': 'head_box', 'scale': 1.15, 'head_break': 0.7, 'hit_sound': 'metal_clang_2',
                                                                          'ai': {'_minAttackCooldown': 0.6, '_maxAttackCooldown': 1.2}}, 'Enemy: a big, aggressive pair of blades.'),
    ('TwoStepBot_Green', 'green', [('TwoStepPunchArm', 'R'), ('TwoStepPunchArm', 'L')], {'torso': 'torso_slim', 'head': 'head_visor', 'casters': True, 'hit_sound': 'robot_hit_2'},
     'Enemy: two two-step punches, on castors.'),
    ('ShieldBot_Yellow', 'yellow', [('HammerArm', 'R')], {'torso': 'torso_heavy', 'head': 'head_round', 'shield': True, 'hit_sound': 'metal_clang_3'},
     'Enemy: a hammer behind a shield.'),
    ('BossBot', 'red', [('HammerArm', 'R'), ('PunchArm', 'L')], {'torso': 'torso_heavy', 'head': 'head_box', 'scale': 1.45, 'head_break': 0.55,
                                                                 'hit_sound': 'hammer_thud_4', 'crunch': 'voxel_crunch_4',
                                                                 'ai': {'_feintProbability': 0.35, '_minAttackCooldown': 1.0, '_maxAttackCooldown': 1.8}},
     'Enemy: the boss, half as tall again, with a hammer and a fist and a head that takes many more hits.'),
]

# Levels: (name, comment, player template, enemies as (template, x, z), far stage, floor colour, backdrop colour).
# Player at z -0.8, enemies at z +0.8 (turned to face it); far stages spread their enemies wider across the arena
# but no deeper, so every one starts within the player's reach once it has slid across.
LEVELS = [
    ('Level_01', 'A first, slow opponent.', 'PunchBot', [('PunchBot_Green', 0, 0.8)], False, '#76836F', '#7FA7C9'),
    ('Level_02', 'One hammer.', 'PunchBot', [('HammerBot', 0, 0.8)], False, '#6B645C', '#C98F7F'),
    ('Level_03', 'Two blades.', 'PunchBot', [('ScissorBot', 0, 0.8)], False, '#5C6B66', '#8FC9A0'),
    ('Level_04', 'A two-step punch on castors.', 'PunchBot', [('TwoStepBot', 0, 0.8)], False, '#6B6A5C', '#D9C77A'),
    ('Level_05', 'A punching mirror image.', 'PunchBot', [('BrawlerBot', 0, 0.8)], False, '#5F5C6B', '#A89BD0'),
    ('Level_06', 'The first shield.', 'PunchBot', [('ShieldBot', 0, 0.8)], False, '#4F5A66', '#9FB4C9'),
    ('Level_07', 'The player takes the hammer against a quick little one.', 'PlayerHammerBot', [('HammerBot_Yellow', 0, 0.8)], False, '#665C50', '#E0B070'),
    ('Level_08', 'Two small opponents; the player takes the blades.', 'PlayerScissorBot', [('PunchBot_Green', -0.9, 0.8), ('HammerBot_Yellow', 0.9, 0.8)], False, '#5C665F', '#90C0B0'),
    ('Level_09', 'A shielded hammer.', 'PunchBot', [('ShieldBot_Yellow', 0, 0.8)], False, '#60584C', '#CFA868'),
    ('Level_10', 'A far stage: two opponents across a wide arena.', 'PunchBot', [('ScissorBot', -1.3, 0.8), ('TwoStepBot', 1.3, 0.8)], True, '#4C5866', '#7090B8'),
    ('Level_11', 'A big pair of blades.', 'PlayerTwoStepBot', [('ScissorBot_Red', 0, 0.9)], False, '#664C4C', '#D08070'),
    ('Level_12', 'Three opponents.', 'PunchBot', [('PunchBot_Green', -1.3, 0.8), ('HammerBot', 0, 0.9), ('TwoStepBot', 1.3, 0.8)], False, '#58605A', '#A8C8A0'),
    ('Level_13', 'Two shields.', 'PunchBot', [('ShieldBot', -0.9, 0.8), ('ShieldBot_Yellow', 0.9, 0.8)], False, '#4A5560', '#8AA0C0'),
    ('Level_14', 'A far stage: three opponents.', 'PunchBot', [('TwoStepBot_Green', -1.6, 0.8), ('BrawlerBot', 0, 0.9), ('HammerBot_Yellow', 1.6, 0.8)], True, '#505A4A', '#B0C890'),
    ('Level_15', 'The boss.', 'PlayerHammerBot', [('BossBot', 0, 1.1)], False, '#3E3A40', '#C05050'),
    ('Level_16', 'A far stage: the boss with two guards.', 'PlayerHammerBot', [('ShieldBot', -1.7, 0.8), ('BossBot', 0, 1.0), ('ScissorBot', 1.7, 0.8)], True, '#3A3A44', '#D06048'),
]

# The four tables: every one opens with one enemy of each arm kind and ends on the boss, in its own order between.
# The orders follow what `simulate` measured in each group's settings. "02_disarmed" plays without the aiming motion,
# so strikes land at once and fights are short: there the shields come next, the two-armed mirror image (whose double
# strikes hurt most without the aim) later, and the big blades just before the last stage. In "04_break_effect" the
# longer hit stops make the two shields the hardest stage before the last; in "04_skip_broken_parts" a shield fight
# drags on once an arm is broken, so the first shield comes after the two small opponents and the hammer duel.
TABLES = {
    '02_disarmed': [1, 2, 3, 4, 6, 9, 13, 12, 8, 7, 5, 10, 14, 15, 11, 16],
    '04': [1, 2, 3, 4, 6, 5, 7, 8, 9, 11, 10, 12, 13, 14, 15, 16],
    '04_break_effect': [1, 3, 2, 4, 5, 6, 7, 8, 12, 11, 10, 9, 14, 15, 13, 16],
    '04_skip_broken_parts': [1, 2, 4, 3, 5, 8, 7, 6, 9, 10, 11, 12, 13, 14, 15, 16],
}


def material(rel, colour, comment):
    write(rel, {'type': 'Material', 'shader': 'Lit', 'color': colour}, comment)


def holes(factor, enemy):
    """The size of the holes a robot's voxel bodies lose to a strike, as a factor on its template's radii."""
    inner, outer = HOLE_RADII[enemy]
    return {'_voxelDestroyInnerRadius': round(inner * factor, 3), '_voxelDestroyOuterRadius': round(outer * factor, 3)}


# The arena: a square mat (6 units across, 9 on far stages) centred ARENA_Z forward of the world origin, a low rim drawn
# round it and, standing on the rim's footprint, walls on the "Wall" layer that nothing draws. The walls are tall enough
# for the boss (about 2.6 units) to lean on without toppling over them, and thick enough that the hardest knock-back
# the content deals cannot carry a live robot through one: a strike's 300 impulse on a robot of some 50 mass units
# moves it 7 units per second. (A dead robot's loose feet, 6 units each, fly off at 50 per second, a unit per physics
# step; the robot sweeps their motion from its death on.)
ARENA_Z = 0.3
RIM_HEIGHT, RIM_WIDTH = 0.2, 0.2
WALL_HEIGHT, WALL_THICKNESS = 4.0, 3.0


def arena(name, size):
    """The mat, its rim and walls, and the backdrop behind them; the walls' inner faces lie on the mat's edges."""
    half = size / 2
    nodes = [
        {'name': 'Mat', 'position': [0, 0.005, ARENA_Z], 'components': [
            {'type': 'MeshFilter'}, {'type': 'MeshRenderer', 'material': 'material:Materials/Levels/' + name + '_Floor'},
            {'type': 'PrimitiveMesh', 'shape': 'Plane', 'size': size}]},
    ]
    # Back, front, left, right: the back and front pieces run the full width, the sides fit between them.
    sides = [('Back', (0, ARENA_Z + half), (size + 2 * RIM_WIDTH, 0)), ('Front', (0, ARENA_Z - half), (size + 2 * RIM_WIDTH, 0)),
             ('Left', (-half, ARENA_Z), (0, size)), ('Right', (half, ARENA_Z), (0, size))]
    for side, (x, z), (width, depth) in sides:
        out = (1 if x > 0 else -1 if x < 0 else 0, 1 if z > ARENA_Z else -1 if z < ARENA_Z else 0)
        rim = (width or RIM_WIDTH, RIM_HEIGHT, depth or RIM_WIDTH)
        nodes.append({'name': 'Rim' + side, 'position': r((x + out[0] * RIM_WIDTH / 2, RIM_HEIGHT / 2, z + out[1] * RIM_WIDTH / 2)), 'scale': r(rim),
                      'components': [{'type': 'MeshFilter'}, {'type': 'MeshRenderer', 'material': 'material:Materials/Levels/' + name + '_Backdrop'},
                                     {'type': 'PrimitiveMesh', 'shape': 'Cube', 'size': 1}]})
        wall = ((width + 2 * WALL_THICKNESS) if width else WALL_THICKNESS, WALL_HEIGHT, depth or WALL_THICKNESS)
        nodes.append({'name': 'Wall' + side, 'layer': 'Wall',
                      'position': r((x + out[0] * WALL_THICKNESS / 2, WALL_HEIGHT / 2, z + out[1] * WALL_THICKNESS / 2)),
                      'components': [{'type': 'BoxCollider', 'size': r(wall)}]})
    nodes.append({'name': 'Backdrop', 'position': [0, 0.7, ARENA_Z + half + 1.2], 'scale': [size + 10, 1.4, 0.3], 'components': [
        {'type': 'MeshFilter'}, {'type': 'MeshRenderer', 'material': 'material:Materials/Levels/' + name + '_Backdrop'},
        {'type': 'PrimitiveMesh', 'shape': 'Cube', 'size': 1}]})
    return nodes


def level(name, player, enemies, far, floor, backdrop):
    t = tier(int(name.split('_')[1]))
    size = 9 if far else 6
    children = [
        {'name': 'Ground', 'layer': 'Ground', 'position': [0, -0.5, 0], 'components': [{'type': 'BoxCollider', 'size': [40, 1, 40]}]},
    ] + arena(name, size) + [
        {'template': 'Robots/' + player, 'name': 'Player', 'position': [0, 0, -0.8],
         'overrides': {'Body/Head#VoxelGenerator': {'breakVoxelRate': t['player_head']}}},
    ]
    if t['player_hole'] != 1.0:
        children[-1]['overrides']['#Robot'] = holes(t['player_hole'], enemy=False)
    for i, (template, x, z) in enumerate(enemies):
        node = {'template': 'Robots/' + template, 'name': 'Enemy' + str(i + 1), 'position': [x, 0, z], 'rotation': [0, 180, 0]}
        lane = ENEMY_RANGE_MAX[0] if len(enemies) == 1 else 0.45 if not far else 0.6  # side by side: each keeps to its own lane
        lo, hi = [-lane, ENEMY_RANGE_MIN[1]], [lane, t['forward']]
        ai = ENEMY_AI[template]
        node['overrides'] = {'#EnemyAI': {'_moveRangeMin': lo, '_moveRangeMax': hi,
                                          '_minAttackCooldown': round(ai['_minAttackCooldown'] * t['cooldown'], 3),
                                          '_maxAttackCooldown': round(ai['_maxAttackCooldown'] * t['cooldown'], 3)},
                             '#Robot': dict({'_moveRangeMin': lo, '_moveRangeMax': hi},
                                            **(holes(t['enemy_hole'], enemy=True) if t['enemy_hole'] != 1.0 else {}))}
        if t['enemy_scale'] is not None:  # a big robot's head can sit above the reach of the player's weapon there
            node['scale'] = t['enemy_scale']
        head = (t['enemy_head'] or {}).get(template)  # by template: a boss and its guards differ
        if head is not None:
            node['overrides']['Body/Head#VoxelGenerator'] = {'breakVoxelRate': head}
        children.append(node)
    return {'components': [{'type': 'Level', '_player': '@Player#Robot', 'isFarStage': far, '_arenaCenter': [0, ARENA_Z], '_arenaSize': [size, size]}],
            'children': children}


# Each enemy template's own attack cooldowns (seconds), which the levels scale by their tier.
ENEMY_AI = {name: dict({'_minAttackCooldown': 0.8, '_maxAttackCooldown': 1.6}, **{k: v for k, v in extra.get('ai', {}).items() if 'AttackCooldown' in k})
            for name, colour, arms, extra, comment in ENEMIES}


def main():
    write('Materials/Voxel.json', {'type': 'Material', 'shader': 'Lit', 'color': '#FFFFFF'}, 'The one material of every voxel chunk (vertex colours carry the palette).')
    write('Robots/PunchBot.json', robot('PunchBot', 'blue', [('PunchArm', 'R'), ('PunchArm', 'L')], False), 'The player\'s robot: two punching arms.')
    for name, colour, arms, extra, comment in ENEMIES:
        write('Robots/' + name + '.json', robot(name, colour, arms, True, **extra), comment)
    # The player's arm kinds too, for levels that hand the player another weapon.
    for name, arms in (('PlayerHammerBot', [('HammerArm', 'R')]), ('PlayerScissorBot', [('ScissorArm', 'R'), ('ScissorArm', 'L')]),
                       ('PlayerTwoStepBot', [('TwoStepPunchArm', 'R')])):
        write('Robots/' + name + '.json', robot(name, 'blue', arms, False), 'The player\'s robot with other arms.')
    for name, comment, player, enemies, far, floor, backdrop in LEVELS:
        material('Materials/Levels/' + name + '_Floor.json', floor, name + '\'s arena mat.')
        material('Materials/Levels/' + name + '_Backdrop.json', backdrop, name + '\'s backdrop and rim.')
        write('Levels/' + name + '.json', level(name, player, enemies, far, floor, backdrop), comment)
    for table, order in TABLES.items():
        write('LevelTables/LevelTable_' + table + '.json', {
            'type': 'LevelTable',
            'gameSettingsMetaData': {'loadPath': 'GameSettings/GameSettings_' + table, 'guid': ''},
            'levelMetaDataList': [{'loadPath': 'Levels/Level_%02d' % i, 'guid': ''} for i in order]}, 'The levels of A/B group "' + table + '", in play order.')


if __name__ == '__main__':
    import sys
    args = sys.argv[1:]
    if args[:1] == ['--out'] and len(args) == 2:
        OUT = os.path.abspath(args[1])
    elif args:
        sys.exit('usage: generate.py [--out DIR]')
    main()
