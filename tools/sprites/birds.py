import math
from paths import sprites
D = sprites('enemies', '')
INK = '#2b1b33'
KINDS = {
    # crow: big, dark blue-violet, grumpy; tweet bird: small, red, spiky crest
    'crow': dict(body=('#5b5fb8', '#2c2e73'), belly='#8f93e0', wing=('#3d3f93', '#1f2058'), beak=('#ffd23f', '#e08a00'), size=1.0, crest=False),
    'redbird': dict(body=('#ff5a4e', '#b80f2a'), belly='#ffb3a1', wing=('#d8242f', '#8a0a1c'), beak=('#ffb13b', '#e0620b'), size=0.85, crest=True),
}
def defs(k):
    c = KINDS[k]
    return f'''<defs>
  <radialGradient id="body" cx="0.4" cy="0.3" r="0.8"><stop offset="0" stop-color="{c['body'][0]}"/><stop offset="1" stop-color="{c['body'][1]}"/></radialGradient>
  <linearGradient id="wing" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="{c['wing'][0]}"/><stop offset="1" stop-color="{c['wing'][1]}"/></linearGradient>
  <linearGradient id="beak" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{c['beak'][0]}"/><stop offset="1" stop-color="{c['beak'][1]}"/></linearGradient>
</defs>'''
# wing in local coordinates, shoulder at the origin, reaching backwards (to +x: the bird faces left)
WING = 'M-4,-10 C20,-46 76,-52 104,-22 C92,-14 96,-4 84,0 C80,10 68,8 62,14 C54,24 42,22 36,26 C22,30 6,22 -4,12 Z'
def bird(k, name, wing_angle, ko=False):
    c = KINDS[k]
    p = []
    # tail (behind, to the right)
    p.append(f'<path d="M190,130 L236,112 L228,132 L244,146 L196,150 Z" fill="url(#wing)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    if not ko:
        p.append(f'<g transform="translate(150 112) rotate({-wing_angle - 10}) scale(0.8)"><path d="{WING}" fill="{c["wing"][1]}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/></g>')
    p.append(f'<ellipse cx="132" cy="136" rx="78" ry="62" fill="url(#body)" stroke="{INK}" stroke-width="7"/>')
    p.append(f'<path d="M70,150 C84,190 150,196 176,170 C150,176 100,172 70,150 Z" fill="{c["belly"]}" opacity="0.9"/>')
    if c['crest']:
        p.append(f'<path d="M104,80 L96,40 L118,70 L124,30 L134,74 Z" fill="{c["body"][0]}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    # beak pointing left
    p.append(f'<path d="M66,112 L18,128 L66,142 Z" fill="url(#beak)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    p.append(f'<path d="M66,128 L24,128" stroke="{INK}" stroke-width="4" stroke-linecap="round"/>')
    # eye
    if ko:
        p.append(f'<circle cx="94" cy="108" r="18" fill="#ffffff" stroke="{INK}" stroke-width="5"/>')
        p.append(f'<path d="M84,98 L104,118 M104,98 L84,118" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>')
    else:
        p.append(f'<circle cx="94" cy="108" r="18" fill="#ffffff" stroke="{INK}" stroke-width="5"/>')
        p.append(f'<circle cx="88" cy="110" r="9" fill="{INK}"/><circle cx="85" cy="106" r="3.5" fill="#ffffff"/>')
        # angry brow
        p.append(f'<path d="M72,86 L114,98" stroke="{INK}" stroke-width="9" stroke-linecap="round"/>')
    # near wing
    if ko:
        p.append(f'<g transform="translate(140 136) rotate(-30)"><path d="{WING}" fill="url(#wing)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/></g>')
    else:
        p.append(f'<g transform="translate(140 128) rotate({-wing_angle})"><path d="{WING}" fill="url(#wing)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
                 f'<path d="M30,-6 C48,-4 60,2 70,8 M40,-24 C58,-20 72,-14 84,-8" fill="none" stroke="{INK}" stroke-width="3.5" stroke-linecap="round" opacity="0.5"/></g>')
    # little feet tucked
    p.append(f'<path d="M120,196 l-4,12 M138,196 l4,12" stroke="{INK}" stroke-width="7" stroke-linecap="round"/>')
    body = '\n  '.join(p)
    s = c['size']
    tf = f'translate(128 128) scale({s}) translate(-128 -128)'
    if ko:
        tf = f'translate(128 128) scale({s}) rotate(160) translate(-128 -128)'
        stars = ''
        for (x, y) in [(70, 196), (128, 218), (186, 200)]:
            pts = ' '.join(f'{x + (11 if i % 2 == 0 else 5) * math.cos(-math.pi/2 + i*math.pi/5):.1f},{y + (11 if i % 2 == 0 else 5) * math.sin(-math.pi/2 + i*math.pi/5):.1f}' for i in range(10))
            stars += f'<polygon points="{pts}" fill="#ffd23f" stroke="{INK}" stroke-width="3.5" stroke-linejoin="round"/>'
        feathers = (f'<path d="M40,40 q14,-10 26,4 q-14,8 -26,-4 Z" fill="{c["wing"][0]}" stroke="{INK}" stroke-width="4"/>'
                    f'<path d="M206,52 q12,-14 26,-2 q-12,10 -26,2 Z" fill="{c["wing"][0]}" stroke="{INK}" stroke-width="4"/>')
    else:
        stars = feathers = ''
    svg = f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">\n{defs(k)}\n<g transform="{tf}">\n  {body}\n</g>\n{feathers}{stars}\n</svg>\n'
    open(D + name + '.svg', 'w').write(svg)
for k in KINDS:
    for i, a in enumerate([-40, 5, 45]):
        bird(k, f'{k}_fly_{i}', a)
    bird(k, f'{k}_ko', 0, ko=True)
