import math
from font import text_svg
from paths import sprites
D = sprites('level', '')
INK = '#2b1b33'
HEAD = '<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512" width="512" height="512">\n'
# all four checkpoint pictures share this canvas, so they line up when placed at the same spot
sign = HEAD + f'''  <defs>
    <linearGradient id="wood" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#d99a5b"/><stop offset="1" stop-color="#9c5f2e"/>
    </linearGradient>
    <linearGradient id="post" x1="0" y1="0" x2="1" y2="0">
      <stop offset="0" stop-color="#a86a35"/><stop offset="1" stop-color="#6e3f1c"/>
    </linearGradient>
  </defs>
  <rect x="238" y="250" width="36" height="250" rx="8" fill="url(#post)" stroke="{INK}" stroke-width="8"/>
  <path d="M216,500 Q256,470 296,500 Z" fill="#5aa83a" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>
  <path d="M40,150 L472,150 L490,206 L472,262 L40,262 L22,206 Z" fill="url(#wood)" stroke="{INK}" stroke-width="9" stroke-linejoin="round"/>
  <path d="M52,180 C150,174 300,186 460,178 M52,236 C170,242 320,230 460,238" fill="none" stroke="#8a5126" stroke-width="4" stroke-linecap="round" opacity="0.7"/>
  <path d="M54,162 L458,162" stroke="#ffffff" stroke-width="6" stroke-linecap="round" opacity="0.35"/>
  <circle cx="60" cy="206" r="8" fill="{INK}"/><circle cx="452" cy="206" r="8" fill="{INK}"/>
  <!-- a little pennant on top -->
  <rect x="250" y="70" width="12" height="84" fill="url(#post)" stroke="{INK}" stroke-width="6"/>
  <path d="M262,76 L330,96 L262,118 Z" fill="#e8322f" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>
</svg>
'''
open(D + 'checkpoint_sign.svg', 'w').write(sign)
# German like every text the player reads; twelve letters fit the board at this height.
txt, w = text_svg('ZWISCHENZIEL', 256, 189, 36, '#ffd23f', weight=2.6, outline=1.5, spacing=1.3)
open(D + 'checkpoint_text.svg', 'w').write(HEAD + '  ' + txt + '\n</svg>\n')
spot = HEAD + '''  <defs>
    <radialGradient id="pool" cx="0.5" cy="0.5" r="0.5">
      <stop offset="0" stop-color="#fffbe0" stop-opacity="0.95"/><stop offset="1" stop-color="#fff3a0" stop-opacity="0"/>
    </radialGradient>
    <linearGradient id="cone" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#fffbe0" stop-opacity="0"/><stop offset="1" stop-color="#fff3a0" stop-opacity="0.55"/>
    </linearGradient>
  </defs>
  <path d="M200,0 L312,0 L440,500 L72,500 Z" fill="url(#cone)"/>
  <ellipse cx="256" cy="496" rx="210" ry="30" fill="url(#pool)"/>
</svg>
'''
open(D + 'checkpoint_spot.svg', 'w').write(spot)
