import math
from paths import sprites

def rays_svg(n, inner, outer, width_deg, colour, opacity, offset=0, size=200, centre=(100, 100), scale=1.0):
    """Light rays around a centre, fading outward: the shines behind medals, stars and signs."""
    parts = []
    for i in range(n):
        a = math.radians(offset + i * 360 / n)
        w = math.radians(width_deg / 2)
        p1 = (100 + inner * math.cos(a - w * 0.3), 100 + inner * math.sin(a - w * 0.3))
        p2 = (100 + outer * math.cos(a - w), 100 + outer * math.sin(a - w))
        p3 = (100 + outer * math.cos(a + w), 100 + outer * math.sin(a + w))
        p4 = (100 + inner * math.cos(a + w * 0.3), 100 + inner * math.sin(a + w * 0.3))
        parts.append(f'M{p1[0]:.1f},{p1[1]:.1f} L{p2[0]:.1f},{p2[1]:.1f} L{p3[0]:.1f},{p3[1]:.1f} L{p4[0]:.1f},{p4[1]:.1f} Z')
    placement = '' if scale == 1.0 else f' transform="translate({centre[0]} {centre[1]}) scale({scale}) translate(-100 -100)"'
    return f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {size} {size}" width="{size}" height="{size}">
  <defs>
    <radialGradient id="fade" gradientUnits="userSpaceOnUse" cx="100" cy="100" r="100">
      <stop offset="0" stop-color="{colour}" stop-opacity="{opacity}"/>
      <stop offset="0.55" stop-color="{colour}" stop-opacity="{opacity*0.6:.2f}"/>
      <stop offset="1" stop-color="{colour}" stop-opacity="0"/>
    </radialGradient>
  </defs>
  <path{placement} d="{' '.join(parts)}" fill="url(#fade)"/>
</svg>
'''

def main():
    out = [
        ('level/medal_shine_1.svg', rays_svg(12, 10, 98, 14, '#fff3a0', 0.9, size=360, centre=(180, 180), scale=1.8)),
        ('level/medal_shine_2.svg', rays_svg(8, 6, 92, 22, '#ffffff', 0.7, offset=22.5, size=360, centre=(180, 180), scale=1.8)),
        ('ui/star_shine_1.svg', rays_svg(10, 10, 98, 16, '#fff3a0', 0.95)),
        ('ui/star_shine_2.svg', rays_svg(7, 6, 94, 24, '#ffffff', 0.75, offset=25)),
        # on the checkpoint's shared 512 canvas, centred on the board
        ('level/checkpoint_shine.svg', rays_svg(16, 30, 98, 10, '#fff6c0', 0.9, size=512, centre=(256, 206), scale=2.5)),
    ]
    for name, svg in out:
        open(sprites(name), 'w').write(svg)

if __name__ == '__main__':
    main()
