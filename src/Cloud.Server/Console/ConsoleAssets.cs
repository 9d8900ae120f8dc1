/*
 * Keeps the console's style sheet and script as constant strings, which ConsoleApi serves at
 * /console/console.css and /console/console.js. The content policy set there admits styles and
 * scripts from the console's own origin only, so styling and behaviour belong here rather than
 * inline in a page. The pages are tied to both texts through class names, data attributes and
 * input names, none of which the compiler checks; renaming one means changing the markup that uses
 * it too. Being constants, they change only with a new build.
 */
namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>The console's style sheet and its one small script, served from memory.</summary>
public static class ConsoleAssets
{
    /// <summary>
    /// Colours shared by several rules are custom properties on :root, so a change there reaches
    /// each rule that uses var(). Order matters among rules of equal weight: .actions first gets
    /// its card look together with .filters and .card, and a later rule adds the flex layout.
    /// Modifiers such as .notice.error win over .notice because they name two classes. Chart
    /// colours set both fill and background, since an SVG rect is painted by the first and an HTML
    /// legend key by the second. The .skip link sits off screen until it receives keyboard focus.
    /// Wide tables scroll inside .table instead of stretching the page.
    /// </summary>
    public const string Css = """
        :root { --ink: #1f1a33; --muted: #615b78; --line: #ddd8ec; --bg: #f7f5fc; --card: #fff; --violet: #5b3fd1; --violet-dark: #432aa8;
                --mint: #1f9e7a; --red: #c2364b; --amber: #a86a00; font-family: "Nunito", "DejaVu Sans", system-ui, sans-serif; }
        * { box-sizing: border-box; }
        body { margin: 0; background: var(--bg); color: var(--ink); font-size: 15px; line-height: 1.45; }
        .skip { position: absolute; left: -999px; } .skip:focus { left: 8px; top: 8px; background: #fff; padding: 6px 10px; z-index: 2; }
        header { display: flex; align-items: center; gap: 24px; padding: 10px 24px; background: var(--violet-dark); color: #fff; flex-wrap: wrap; }
        .brand { font-size: 18px; letter-spacing: .3px; } .brand b { color: #9ff0d4; }
        nav { display: flex; gap: 4px; flex-wrap: wrap; flex: 1; }
        nav a { color: #e8e3ff; text-decoration: none; padding: 6px 10px; border-radius: 6px; }
        nav a:hover { background: rgba(255,255,255,.12); } nav a[aria-current="page"] { background: #fff; color: var(--violet-dark); font-weight: 700; }
        .signout button.quiet { color: #fff; border-color: rgba(255,255,255,.6); } .signout button.quiet:hover { background: rgba(255,255,255,.14); }
        main { max-width: 1440px; margin: 0 auto; padding: 20px 24px 60px; }
        h1 { font-size: 24px; margin: 6px 0 16px; } h2 { font-size: 18px; margin: 28px 0 10px; }
        a { color: var(--violet); } a:focus-visible, button:focus-visible, input:focus-visible, select:focus-visible, textarea:focus-visible, summary:focus-visible {
            outline: 3px solid #f2b01e; outline-offset: 2px; }
        .table { overflow-x: auto; background: var(--card); border: 1px solid var(--line); border-radius: 10px; }
        table { border-collapse: collapse; width: 100%; } caption { text-align: left; padding: 10px 12px; font-weight: 700; color: var(--muted); }
        th, td { text-align: left; padding: 8px 10px; border-top: 1px solid var(--line); vertical-align: top; font-size: 14px; overflow-wrap: break-word; }
        td:first-child, th:first-child { overflow-wrap: normal; } td .num, td time { white-space: nowrap; }
        th { white-space: nowrap; background: #f1eefa; font-size: 13px; text-transform: uppercase; letter-spacing: .4px; color: var(--muted); }
        tbody tr:nth-child(even) { background: #fbfaff; } td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        td.empty { color: var(--muted); text-align: center; padding: 24px; }
        .badge { display: inline-block; max-width: 16em; padding: 1px 8px; border-radius: 10px; font-size: 12px; font-weight: 700; background: #ece8f9; color: var(--violet-dark); margin: 1px 2px 1px 0; }
        .badge.ok { background: #dcf5ec; color: #137257; } .badge.flag { background: #fde3e7; color: var(--red); } .badge.warn { background: #fdf0d8; color: var(--amber); }
        .notice { padding: 10px 14px; border-radius: 8px; background: #dcf5ec; color: #0f5c46; border: 1px solid #b7e8d6; }
        .notice.error { background: #fde3e7; color: #8c1f31; border-color: #f6c1ca; }
        form.inline { display: inline; } .filters, .actions, .card { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 12px 14px; margin: 12px 0; }
        .filters { display: flex; gap: 12px; align-items: end; flex-wrap: wrap; }
        label { display: flex; flex-direction: column; gap: 4px; font-size: 13px; color: var(--muted); font-weight: 700; }
        label.check { flex-direction: row; align-items: center; gap: 8px; color: var(--ink); font-weight: 400; }
        input, select, textarea { font: inherit; padding: 6px 8px; border: 1px solid #c9c2e0; border-radius: 6px; background: #fff; color: var(--ink); min-width: 0; }
        input[type="checkbox"] { width: 18px; height: 18px; }
        button { font: inherit; font-weight: 700; padding: 7px 14px; border-radius: 7px; border: 1px solid var(--violet); background: var(--violet); color: #fff; cursor: pointer; }
        button:hover { background: var(--violet-dark); } button.quiet { background: transparent; color: var(--violet); } button.danger { background: var(--red); border-color: var(--red); }
        button.good { background: var(--mint); border-color: var(--mint); }
        .actions { display: flex; flex-wrap: wrap; gap: 10px; align-items: end; }
        .grid2 { display: grid; grid-template-columns: repeat(auto-fit, minmax(320px, 1fr)); gap: 16px; }
        dl.facts { display: grid; grid-template-columns: max-content 1fr; gap: 6px 16px; margin: 0; } dl.facts dt { color: var(--muted); font-weight: 700; }
        dl.facts dd { margin: 0; word-break: break-all; }
        a.stat { color: inherit; text-decoration: none; } a.stat:hover { border-color: var(--violet); }
        .stats { display: flex; gap: 12px; flex-wrap: wrap; } .stat { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 12px 16px; min-width: 170px; }
        .stat b { display: block; font-size: 24px; } .stat span { color: var(--muted); font-size: 13px; }
        .pager { display: flex; gap: 12px; margin: 12px 0; align-items: center; }
        figure.chart { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 12px; margin: 12px 0; }
        figure.chart svg { width: 100%; height: auto; } .grid { stroke: #ece8f5; } .axis { font-size: 11px; fill: var(--muted); }
        rect.earned, .key.earned { fill: #6f55e0; background: #6f55e0; } rect.cashed, .key.cashed { fill: #f2b01e; background: #f2b01e; }
        rect.paid, .key.paid { fill: #1f9e7a; background: #1f9e7a; }
        .key { display: inline-block; width: 12px; height: 12px; border-radius: 3px; margin: 0 4px 0 12px; vertical-align: -1px; }
        div.small, .small { font-size: 12px; }
        ul.evidence { margin: 4px 0 0; padding-left: 18px; color: var(--muted); font-size: 13px; } .muted { color: var(--muted); }
        .login { max-width: 420px; margin: 60px auto; } .login form { display: flex; flex-direction: column; gap: 12px; }
        td code, td.ref { word-break: break-all; }
        code { font-size: 13px; background: #f1eefa; padding: 1px 5px; border-radius: 4px; word-break: break-all; }
        """;

    /// <summary>
    /// Waits for DOMContentLoaded so that the elements exist when handlers are attached. The
    /// select-all box copies its state to each input named "ids" in the whole page, not just in its
    /// own form, and looks them up anew at each change. Only a form carrying data-confirm asks
    /// before it is sent; the text on the pressed button comes first and the form's is the
    /// fallback. With "Apply?" on the form and "Reject?" on the button, the operator sees
    /// "Reject?". An empty form text with none on the button sends without asking. Cancelling stops
    /// the submit.
    /// </summary>
    public const string Js = """
        document.addEventListener('DOMContentLoaded', () => {
          document.querySelectorAll('input[data-select-all]').forEach(all => {
            const boxes = () => document.querySelectorAll('input[name="ids"]');
            all.addEventListener('change', () => boxes().forEach(b => { b.checked = all.checked; }));
          });
          document.querySelectorAll('form[data-confirm]').forEach(form => {
            form.addEventListener('submit', e => {
              const button = e.submitter;
              const text = (button && button.dataset.confirm) || form.dataset.confirm;
              if (text && !window.confirm(text)) { e.preventDefault(); }
            });
          });
        });
        """;
}
